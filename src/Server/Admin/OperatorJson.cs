using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Server.Admin;

/// <summary>How every operator route reads its JSON body and answers: one JSON object, and a fault as
/// <c>{"error": "..."}</c> with its status, so the operator's tools read every route alike.</summary>
public static class OperatorJson
{
    /// <summary>The member of a fault's answer that says what went wrong.</summary>
    public const string ErrorMember = "error";

    /// <summary>The body as a JSON object; null when it is longer than <paramref name="maxChars"/>, is not JSON or
    /// is not an object. A member given twice throws <see cref="OperatorBodyException"/>, which
    /// <see cref="OperatorGuard"/> answers with 400 naming it: which of the two was meant cannot be told.</summary>
    public static async Task<JsonObject?> BodyAsync(HttpRequest request, int maxChars)
    {
        if (request.ContentLength > maxChars)
            return null;
        try
        {
            using var reader = new StreamReader(request.Body);
            var buffer = new char[maxChars + 1];
            var length = await reader.ReadBlockAsync(buffer);
            if (length > maxChars)
                return null;
            var text = new string(buffer, 0, length);
            if (RepeatedMember(Encoding.UTF8.GetBytes(text)) is { } repeated)
                throw new OperatorBodyException($"the member \"{repeated}\" is given twice");
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The path of the first member named twice in one object (as "plan.start"), or null.</summary>
    public static string? RepeatedMember(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        // Open objects and arrays with their paths; an object holds the names it has had so far, an array none.
        var open = new Stack<(HashSet<string>? Names, string Path)>();
        var member = "";
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    var path = open.TryPeek(out var parent) && parent.Names is null ? parent.Path : member;
                    open.Push((reader.TokenType == JsonTokenType.StartObject ? [] : null, path));
                    break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    open.Pop();
                    break;
                case JsonTokenType.PropertyName:
                    var (names, at) = open.Peek();
                    var name = reader.GetString()!;
                    member = at.Length == 0 ? name : $"{at}.{name}";
                    if (!names!.Add(name))
                        return member;
                    break;
            }
        }
        return null;
    }

    public static string? Text(JsonObject body, string member) =>
        body[member] is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    public static int? Int(JsonObject body, string member) =>
        body[member] is JsonValue v && v.TryGetValue<int>(out var n) ? n : null;

    public static bool? Bool(JsonObject body, string member) =>
        body[member] is JsonValue v && v.TryGetValue<bool>(out var b) ? b : null;

    public static IResult Json(JsonObject body, int status = 200) =>
        Results.Text(body.ToJsonString(), "application/json", statusCode: status);

    public static IResult Error(int status, string message) => Json(new JsonObject { [ErrorMember] = message }, status);
}

/// <summary>A body that cannot be taken as it stands, for the reason its message gives the operator.</summary>
public sealed class OperatorBodyException(string message) : Exception(message);
