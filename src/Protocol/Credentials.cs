using System.Text.Json.Nodes;

namespace Protocol;

/// <summary>The credentials object that every signed-in request carries: "user" then "pass", both strings.</summary>
public readonly record struct Credentials(string User, string Pass)
{
    public JsonObject ToJson() => new() { [Members.user] = User, [Members.pass] = Pass };

    /// <summary>Both members by the reading rule; false when either is missing.</summary>
    public static bool TryRead(JsonObject? payload, out Credentials credentials)
    {
        var user = PayloadRule.Text(payload, Members.user);
        var pass = PayloadRule.Text(payload, Members.pass);
        credentials = new Credentials(user ?? "", pass ?? "");
        return user is not null && pass is not null;
    }

    // Passwords never reach a log line through a stray interpolation.
    public override string ToString() => $"Credentials {{ User = {User} }}";
}
