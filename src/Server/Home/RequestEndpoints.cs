using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Protocol;

namespace Server.Home;

/// <summary>The operator's participation request routes: which kind of request is open, and the stored requests.</summary>
public static class RequestEndpoints
{
    private const int MaxBody = 4 * 1024;

    public static void Map(WebApplication app, ParticipationRequests requests)
    {
        app.MapPost("/admin/requests", async (HttpRequest request) =>
        {
            var kind = (await BodyAsync(request))?["kind"] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
            if (!ParticipationRequests.IsKind(kind))
                return Json(new JsonObject { [Problem] = $"give {{\"kind\": \"{RequestKind.Single}\"}} (one person) or {{\"kind\": \"{RequestKind.Group}\"}} (a group of four)" }, 400);
            requests.SetKind(kind!);
            return Json(new JsonObject { ["kind"] = kind });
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

    // The operator API's word for what went wrong, as its other routes say it.
    private const string Problem = "error";

    private static async Task<JsonObject?> BodyAsync(HttpRequest request)
    {
        if (request.ContentLength > MaxBody)
            return null;
        try
        {
            using var reader = new StreamReader(request.Body);
            var buffer = new char[MaxBody + 1];
            var length = await reader.ReadBlockAsync(buffer);
            return length > MaxBody ? null : JsonNode.Parse(new string(buffer, 0, length)) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static IResult Json(JsonObject body, int status = 200) =>
        Results.Text(body.ToJsonString(), "application/json", statusCode: status);
}
