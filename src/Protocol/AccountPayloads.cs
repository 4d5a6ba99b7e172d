using System.Text.Json.Nodes;

namespace Protocol;

// Registration, login, password change and recovery. The plain signed-in requests ("S_LoginF",
// "S_PrivayAacceptedF", "SetEditPicViewers", "S_SLF", ...) carry the Credentials object alone.

/// <summary>"S_RF": a new viewer account. "country" is the country's row as decimal text; "privacy" is always "true".</summary>
public sealed record RegisterRequest(string user, string pass, string real, string country, string tell, string email, string privacy)
    : IPayload<RegisterRequest>
{
    public JsonObject ToJson() => new()
    {
        [Members.user] = user,
        [Members.pass] = pass,
        [Members.real] = real,
        [Members.country] = country,
        [Members.tell] = tell,
        [Members.email] = email,
        [Members.privacy] = privacy,
    };

    // Each member may be missing on its own: the server answers a half-filled form, it does not drop it.
    public static PayloadRead<RegisterRequest> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new RegisterRequest(r.OptionalText(Members.user) ?? "", r.OptionalText(Members.pass) ?? "",
            r.OptionalText(Members.real) ?? "", r.OptionalText(Members.country) ?? "", r.OptionalText(Members.tell) ?? "",
            r.OptionalText(Members.email) ?? "", r.OptionalText(Members.privacy) ?? ""));
    }

    public override string ToString() => $"RegisterRequest {{ user = {user} }}";
}

/// <summary>
/// "CLoginF": the answer to a login. "state" is "v" (viewer), "p" (contestant), "islogin" (already logged in
/// elsewhere), "notregister" or "false". A viewer who has not consented gets "privacy" "false" and nothing else;
/// a logged-in viewer gets <see cref="Viewer"/>; both logged-in kinds get the format "t", the last match "nm" and
/// the board of that format. Contestants of the six-contestant format get the team board.
/// </summary>
public sealed record LoginOutcome(string state, bool? privacy, ViewerProfile? Viewer, string? t, int? nm,
    TeamBoard? Teams, EightBoard? Eight, SixBoard? Six) : IPayload<LoginOutcome>
{
    public const string AsViewer = "v";
    public const string AsContestant = "p";

    public static LoginOutcome Failed(string state) => new(state, null, null, null, null, null, null, null);

    public JsonObject ToJson()
    {
        var json = new JsonObject { [Members.state] = state };
        if (privacy is { } consented)
            json[Members.privacy] = Wire.Flag(consented);
        if (Viewer is { } viewer)
        {
            json[Members.score] = viewer.score;
            json[Members.country] = Wire.Num(viewer.country);
            json[Members.picname] = viewer.picname;
        }
        if (t is not null)
            json[Members.t] = t;
        if (nm is { } match)
            json[Members.nm] = Wire.Num(match);
        Teams?.WriteTo(json);
        Eight?.WriteTo(json);
        Six?.WriteTo(json);
        return json;
    }

    public static PayloadRead<LoginOutcome> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        var state = r.Text(Members.state);
        if (state == AsViewer)
        {
            if (r.OptionalText(Members.privacy) != "true")
                return r.Result(new LoginOutcome(state, false, null, null, null, null, null, null));
            var viewer = new ViewerProfile(r.Float(Members.score), r.Country(Members.country), r.Text(Members.picname));
            var t = r.Text(Members.t);
            return r.Result(new LoginOutcome(state, true, viewer, t, r.Int(Members.nm),
                ProgrammeFormat.IsTeams(t) ? TeamBoard.Read(r) : null,
                t == ProgrammeFormat.Eight ? EightBoard.Read(r) : null,
                t == ProgrammeFormat.Six ? SixBoard.Read(r) : null));
        }
        if (state == AsContestant)
        {
            var t = r.Text(Members.t);
            var eight = t == ProgrammeFormat.Eight;
            return r.Result(new LoginOutcome(state, null, null, t, eight ? r.OptionalInt(Members.nm) : r.Int(Members.nm),
                eight ? null : TeamBoard.Read(r), eight ? EightBoard.Read(r) : null, null));
        }
        return r.Result(Failed(state));
    }
}

/// <summary>A logged-in viewer's own card: score, country row and the name of the picture on the picture server.</summary>
public sealed record ViewerProfile(double score, int country, string picname);

/// <summary>The answer most requests get: one "state" member ("CRegF", "CheckEditPassViewers", "CheckEditPicViewers",
/// "CheckReqViewers", "CLogoutF").</summary>
public sealed record StateReply(string state) : IPayload<StateReply>
{
    public JsonObject ToJson() => new() { [Members.state] = state };

    public static PayloadRead<StateReply> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new StateReply(r.Text(Members.state)));
    }
}

/// <summary>"SetEditPassViewers": the current password as typed and the new one.</summary>
public sealed record PasswordChange(string user, string pass, string newpass) : IPayload<PasswordChange>
{
    public JsonObject ToJson() => new() { [Members.user] = user, [Members.pass] = pass, [Members.newpass] = newpass };

    public static PayloadRead<PasswordChange> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new PasswordChange(r.Text(Members.user), r.Text(Members.pass), r.Text(Members.newpass)));
    }

    public override string ToString() => $"PasswordChange {{ user = {user} }}";
}

/// <summary>"CheckEmail" to the server: the address to send a recovery code to.</summary>
public sealed record RecoveryMail(string email) : IPayload<RecoveryMail>
{
    public JsonObject ToJson() => new() { [Members.email] = email };

    public static PayloadRead<RecoveryMail> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new RecoveryMail(r.Text(Members.email)));
    }
}

/// <summary>"CheckCode" to the server: the code "c", the new password "p" and the user name "u", as typed.</summary>
public sealed record RecoveryCode(string c, string p, string u) : IPayload<RecoveryCode>
{
    public JsonObject ToJson() => new() { [Members.c] = c, [Members.p] = p, [Members.u] = u };

    public static PayloadRead<RecoveryCode> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new RecoveryCode(r.Text(Members.c), r.Text(Members.p), r.Text(Members.u)));
    }

    public override string ToString() => $"RecoveryCode {{ u = {u} }}";
}

/// <summary>The answer to both recovery steps, "CheckEmail" and "CheckCode": "s" is "t" when it went through, "f" otherwise.</summary>
public sealed record RecoveryReply(bool Accepted) : IPayload<RecoveryReply>
{
    public JsonObject ToJson() => new() { [Members.s] = Accepted ? "t" : "f" };

    public static PayloadRead<RecoveryReply> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new RecoveryReply(r.Text(Members.s) == "t"));
    }
}
