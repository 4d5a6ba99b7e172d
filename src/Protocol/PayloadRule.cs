using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Protocol;

/// <summary>
/// How a payload member is read on either side: its JSON text with double quotes trimmed from both ends, so a
/// value sent as the string "5" and one sent as the number 5 read alike. A member that is absent or JSON null is
/// missing (null), and a payload that is not an object has no members. Reading never throws: a member whose text cannot be read (a string with a lone surrogate) is
/// missing too, and a member given twice reads as its last value, as a JavaScript peer reads it.
/// </summary>
public static class PayloadRule
{
    public static string? Text(JsonNode? payload, string member)
    {
        if (payload is not JsonObject obj)
            return null;
        try
        {
            return obj.TryGetPropertyValue(member, out var node) ? TextOf(node) : null;
        }
        catch (ArgumentException)
        {
            // The object holds a key twice; its parsed form still reads, last value first.
            return TextOfDuplicated(obj, member);
        }
    }

    public static int? Int(JsonNode? payload, string member) =>
        int.TryParse(Text(payload, member), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : null;

    public static float? Float(JsonNode? payload, string member) =>
        float.TryParse(Text(payload, member), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : null;

    /// <summary>Whether the member reads as exactly this literal; a missing member equals none.</summary>
    public static bool Is(JsonNode? payload, string member, string literal) => Text(payload, member) == literal;

    private static string? TextOf(JsonNode? node)
    {
        try
        {
            if (node is null)
                return null;
            var text = node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : node.ToJsonString();
            return text.Trim('"');
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    private static string? TextOfDuplicated(JsonObject payload, string member)
    {
        try
        {
            var element = JsonSerializer.SerializeToElement(payload);
            if (!element.TryGetProperty(member, out var value) || value.ValueKind == JsonValueKind.Null)
                return null;
            var text = value.ValueKind == JsonValueKind.String ? value.GetString()! : value.GetRawText();
            return text.Trim('"');
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or JsonException)
        {
            return null;
        }
    }
}
