using System.Text.Json.Nodes;
using Protocol;

namespace Client.Core;

/// <summary>
/// The JSON object of one incoming event, read member by member by the protocol's reading rule, or whole as one of
/// the protocol's typed payloads. A member that is missing or that does not parse throws
/// <see cref="PayloadException"/>, which the event dispatch turns into one log line; handlers therefore read every
/// member before they change anything.
/// </summary>
public sealed class EventPayload(string eventName, JsonObject? json)
{
    public string EventName { get; } = eventName;

    /// <summary>The member as text: a string's value, or the JSON text of a number, true/false, object or array.</summary>
    public string Text(string member) => Member(member, r => r.Text(member));

    public bool Is(string member, string literal) => Text(member) == literal;

    public int Int(string member) => Member(member, r => r.Int(member));

    public float Float(string member) => Member(member, r => r.Float(member));

    /// <summary>The whole payload as the type that describes it.</summary>
    public T Read<T>() where T : class, IPayload<T>
    {
        var read = T.Read(json);
        return read.Ok ? read.Value : throw new PayloadException(EventName, read.Problem);
    }

    /// <summary>A part of the payload that may be absent or unreadable without stopping the handler: null then.</summary>
    public T? Optional<T>(Func<JsonObject?, T?> read) where T : class => read(json);

    private T Member<T>(string member, Func<PayloadReader, T> read)
    {
        if (json is null)
            throw new PayloadException(EventName, new PayloadProblem(member, "no payload"));
        var reader = new PayloadReader(json);
        var value = read(reader);
        return reader.Problem is { } problem ? throw new PayloadException(EventName, problem) : value;
    }
}

/// <summary>A member an event handler needs is missing or unreadable; the handler stops without changing anything.</summary>
public sealed class PayloadException(string eventName, PayloadProblem problem) : Exception($"{eventName}: {problem}")
{
    public string EventName { get; } = eventName;
    public string Member { get; } = problem.Member;
}
