using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Client.Core;

/// <summary>
/// The JSON object of one incoming event, read member by member: a member's text with double quotes trimmed from
/// both ends, so the server may send a value as a string or as a number and both read alike. A member that is
/// missing or that does not parse throws <see cref="PayloadException"/>, which the event dispatch turns into one
/// log line; handlers therefore read every member before they change anything.
/// </summary>
public sealed class EventPayload
{
    private readonly JsonObject? _json;

    public EventPayload(string eventName, JsonObject? json)
    {
        EventName = eventName;
        _json = json;
    }

    public string EventName { get; }

    /// <summary>The member as text: a string's value, or the JSON text of a number, true/false, object or array.</summary>
    public string Text(string member)
    {
        if (_json is null)
            throw new PayloadException(EventName, member, "no payload");
        var node = _json[member] ?? throw new PayloadException(EventName, member, "missing");
        var text = node.GetValueKind() == JsonValueKind.String ? node.GetValue<string>() : node.ToJsonString();
        return text.Trim('"');
    }

    public bool Is(string member, string literal) => Text(member) == literal;

    public int Int(string member)
    {
        var text = Text(member);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new PayloadException(EventName, member, "not an integer");
    }

    public float Float(string member)
    {
        var text = Text(member);
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : throw new PayloadException(EventName, member, "not a number");
    }
}

/// <summary>A member an event handler needs is missing or unreadable; the handler stops without changing anything.</summary>
public sealed class PayloadException(string eventName, string member, string reason)
    : Exception($"{eventName}: member \"{member}\" {reason}")
{
    public string EventName { get; } = eventName;
    public string Member { get; } = member;
}
