using System.Globalization;
using System.Text.Json.Nodes;
using Protocol;
using static Server.Admin.OperatorJson;

namespace Server.Home;

/// <summary>The operator's home routes: a viewer's score and rank, which kind of participation request is open,
/// and the stored requests.</summary>
public static class HomeEndpoints
{
    private const int MaxBody = 4 * 1024;

    public static void Map(WebApplication app, Leaderboard leaderboard, ParticipationRequests requests)
    {
        app.MapGet("/admin/viewer", (string? user) => Viewer(leaderboard, user) switch
        {
            (_, null, var (score, rank)) => Json(new JsonObject { ["user"] = user, ["score"] = score, ["rank"] = rank }),
            var (status, fault, _) => Error(status, fault!),
        });
        app.MapPost("/admin/requests", async (HttpRequest request) =>
        {
            var kind = await BodyAsync(request, MaxBody) is { } body ? Text(body, "kind") : null;
            return SetKind(requests, kind) is { } fault ? Error(400, fault) : Json(new JsonObject { ["kind"] = kind });
        });
        app.MapGet("/admin/requests", () => Json(new JsonObject
        {
            ["kind"] = requests.Kind,
            ["requests"] = new JsonArray([.. requests.All().Select(r => (JsonNode)new JsonObject
            {
                ["user"] = r.User,
                ["name"] = r.RealName,
                ["tell"] = r.Tell,
                ["email"] = r.Email,
                ["programme"] = r.Programme,
                ["kind"] = r.Kind,
                ["names"] = new JsonArray([.. r.Names.Select(n => (JsonNode)n)]),
                ["at"] = r.At.ToString("O", CultureInfo.InvariantCulture),
            })]),
        }));
    }

    /// <summary>A viewer's score and rank as GET /admin/viewer gives them, or the status and fault to answer.</summary>
    public static (int Status, string? Fault, (double Score, long Rank)? Standing) Viewer(Leaderboard leaderboard, string? user)
    {
        if (string.IsNullOrEmpty(user) || user.Length > 200)
            return (400, "give the viewer's user name as ?user=NAME", null);
        return leaderboard.Standing(user) is { } viewer ? (200, null, viewer) : (404, "no such viewer", null);
    }

    /// <summary>Opens the kind of participation request the home screen's button asks for; null when set, else why not.</summary>
    public static string? SetKind(ParticipationRequests requests, string? kind)
    {
        if (!ParticipationRequests.IsKind(kind))
            return $"give {{\"kind\": \"{RequestKind.Single}\"}} (one person) or {{\"kind\": \"{RequestKind.Group}\"}} (a group of four)";
        requests.SetKind(kind!);
        return null;
    }
}
