/*
 * Registers the operator's routes that set the open request kind and list the stored requests,
 * both backed by ParticipationRequests. HomeEndpoints.Map registers the same methods and paths,
 * and ASP.NET Core routing cannot choose between equal endpoints, so one app should map only one
 * of the two.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Protocol;
using static Server.Admin.OperatorJson;

namespace Server.Home;

/// <summary>The operator's participation request routes: which kind of request is open, and the stored requests.</summary>
public static class RequestEndpoints
{
    private const int MaxBody = 4 * 1024;

    public static void Map(WebApplication app, ParticipationRequests requests)
    {
        app.MapPost("/admin/requests", async (HttpRequest request) =>
        {
            var kind = await BodyAsync(request, MaxBody) is { } body ? Text(body, "kind") : null;
            // SetKind throws on an unknown kind, so checking first turns bad input into a 400; it
            // also makes the kind! below hold, as null is no kind.
            if (!ParticipationRequests.IsKind(kind))
                return Error(400, $"give {{\"kind\": \"{RequestKind.Single}\"}} (one person) or {{\"kind\": \"{RequestKind.Group}\"}} (a group of four)");
            requests.SetKind(kind!);
            return Json(new JsonObject { ["kind"] = kind });
        });
        // Requests come in id order, and a one-person request has an empty names array.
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
}
