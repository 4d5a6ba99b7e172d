using System.Text.Json.Nodes;
using Client.Platform;

namespace Client.Tests.Harness;

/// <summary>One event the client sent, with the harness time at which it went out.</summary>
public sealed record SentEvent(string Name, JsonObject? Payload, double Time);

/// <summary>
/// A channel that records what the client sends and delivers what a test injects at the next pump, through the
/// product's own incoming queue: of the events where only the latest counts, a pump delivers the last injected.
/// </summary>
public sealed class FakeChannel(Func<double> now, Journal journal) : IRealtimeChannel
{
    private readonly Dictionary<string, List<Action<RealtimeEvent>>> _handlers = [];
    private readonly IncomingQueue _incoming = new(new IncomingLimits(int.MaxValue, long.MaxValue), Client.Core.LatestOnlyReplies.Names);

    public List<string> Subscriptions { get; } = [];
    public List<SentEvent> Sent { get; } = [];

    /// <summary>Whether the channel reports itself connected; tests that take the server away set it false.</summary>
    public bool IsConnected { get; set; } = true;

    public void On(string eventName, Action<RealtimeEvent> handler)
    {
        Subscriptions.Add(eventName);
        journal.Add($"On {eventName}");
        if (!_handlers.TryGetValue(eventName, out var list))
            _handlers[eventName] = list = [];
        list.Add(handler);
    }

    public void Send(string eventName) => Sent.Add(new SentEvent(eventName, null, now()));

    public void Send(string eventName, JsonObject payload) =>
        Sent.Add(new SentEvent(eventName, (JsonObject)payload.DeepClone(), now()));

    public void Inject(string eventName, JsonObject? payload = null) => _incoming.TryAdd(new RealtimeEvent(eventName, payload), 0);

    public void Pump()
    {
        var mark = _incoming.Mark;
        while (_incoming.TryTake(mark, out var e))
            if (_handlers.TryGetValue(e.Name, out var list))
                foreach (var handler in list.ToArray())
                    handler(e);
    }

    public IEnumerable<SentEvent> SentNamed(string name) => Sent.Where(s => s.Name == name);
}
