/*
 * Registers the operator's HTTP routes for looking up a viewer's standing and for reading or
 * changing the open request kind. Each handler checks its input, then calls Leaderboard or
 * ParticipationRequests, which query the database per call, so nothing is cached here.
 * HomePart.Attach calls Map once both objects exist.
 */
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
        app.MapGet("/admin/viewer", (string? user) =>
        {
            if (string.IsNullOrEmpty(user) || user.Length > 200)
                return Error(400, "give the viewer's user name as ?user=NAME");
            // Standing matches viewer accounts only, so a contestant's name also gets 404. With
            // scores 50, 40 and 40, the later-registered 40 has one higher score and one earlier
            // tie before it, giving rank 3.
            if (leaderboard.Standing(user) is not { } viewer)
                return Error(404, "no such viewer");
            return Json(new JsonObject { ["user"] = user, ["score"] = viewer.Score, ["rank"] = viewer.Rank });
        });
        app.MapPost("/admin/requests", async (HttpRequest request) =>
        {
            // A null body leaves kind null, which IsKind rejects, so it shares the 400 below.
            var kind = await BodyAsync(request, MaxBody) is { } body ? Text(body, "kind") : null;
            if (!ParticipationRequests.IsKind(kind))
                return Error(400, $"give {{\"kind\": \"{RequestKind.Single}\"}} (one person) or {{\"kind\": \"{RequestKind.Group}\"}} (a group of four)");
            requests.SetKind(kind!);
            return Json(new JsonObject { ["kind"] = kind });
        });
        app.MapGet("/admin/requests", () => Json(new JsonObject
        {
            ["kind"] = requests.Kind,
            ["requests"] = new JsonArray([.. requests.All().Select(r => (JsonNode)new JsonObject
            {
                // This is the kind stored with the row; the outer one is the current setting, and
                // they can differ.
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
}
