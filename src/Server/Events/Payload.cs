using System.Text.Json;
using System.Text.Json.Nodes;

namespace Server.Events;

/// <summary>Reads members the way the client writes them: a member may be a JSON string or a number, so its JSON
/// text with the quotes trimmed is the value.</summary>
public static class Payload
{
    public static string? Text(JsonNode? payload, string member)
    {
        if (payload is not JsonObject obj || !obj.TryGetPropertyValue(member, out var node) || node is null)
            return null;
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
            return value.GetValue<string>();
        return node is JsonValue ? node.ToJsonString().Trim('"') : null;
    }
}
