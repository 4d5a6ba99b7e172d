using System.Text.Json;
using System.Text.Json.Nodes;

namespace Server.Admin;

/// <summary>How every operator route reads its JSON body and answers: one JSON object, and a fault as
/// <c>{"error": "..."}</c> with its status, so the operator's tools read every route alike.</summary>
public static class OperatorJson
{
    /// <summary>The body as a JSON object; null when it is longer than <paramref name="maxChars"/>, is not JSON or
    /// is not an object.</summary>
    public static async Task<JsonObject?> BodyAsync(HttpRequest request, int maxChars)
    {
        if (request.ContentLength > maxChars)
            return null;
        try
        {
            using var reader = new StreamReader(request.Body);
            var buffer = new char[maxChars + 1];
            var length = await reader.ReadBlockAsync(buffer);
            return length > maxChars ? null : JsonNode.Parse(new string(buffer, 0, length)) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string? Text(JsonObject body, string member) =>
        body[member] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    public static int? Int(JsonObject body, string member) =>
        body[member] is JsonValue v && v.TryGetValue<int>(out var n) ? n : null;

    public static bool? Bool(JsonObject body, string member) =>
        body[member] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : null;

    public static IResult Json(JsonObject body, int status = 200) =>
        Results.Text(body.ToJsonString(), "application/json", statusCode: status);

    public static IResult Error(int status, string message) => Json(new JsonObject { ["error"] = message }, status);
}
