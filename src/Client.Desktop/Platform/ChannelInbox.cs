using System.Diagnostics;
using Client.Core;
using Client.Platform;

namespace Client.Desktop.Platform;

/// <summary>
/// What the channel has received and not yet handed over: the library's threads add to it, and <see cref="Pump"/>
/// delivers on the frame thread within a time budget, each event to every handler subscribed to its name. What may
/// wait is bounded (<see cref="IncomingQueue"/>); of the events where only the latest counts, a frame handles the last
/// that came.
/// </summary>
public sealed class ChannelInbox(IncomingLimits limits, Action<string> log)
{
    /// <summary>How long one <see cref="Pump"/> may spend in handlers: a fraction of a 60 Hz frame.</summary>
    public static readonly TimeSpan DeliveryBudget = TimeSpan.FromMilliseconds(4);

    private readonly IncomingQueue _incoming = new(limits, LatestOnlyReplies.Names);
    private readonly Dictionary<string, List<Action<RealtimeEvent>>> _handlers = new(StringComparer.Ordinal);
    private bool _pumping;

    /// <summary>Subscribes a handler; on the frame thread.</summary>
    public void On(string eventName, Action<RealtimeEvent> handler)
    {
        if (!_handlers.TryGetValue(eventName, out var list))
            _handlers[eventName] = list = [];
        list.Add(handler);
    }

    /// <summary>A server event of <paramref name="bytes"/>; false when it is past the bounds, a flood.</summary>
    public bool TryAdd(RealtimeEvent e, long bytes) => _incoming.TryAdd(e, bytes);

    /// <summary>An event of the channel's own (<see cref="IRealtimeChannel.OpenEvent"/>, <see cref="IRealtimeChannel.ErrorEvent"/>), which no bound refuses.</summary>
    public void AddLocal(RealtimeEvent e) => _incoming.AddLocal(e);

    /// <summary>Drops everything undelivered; what it was.</summary>
    public (int Events, long Bytes) Clear() => _incoming.Clear();

    public void Pump()
    {
        // A handler that pumps again would deliver later events before the rest of this batch.
        if (_pumping)
            return;
        // What comes while this frame delivers waits for the next one, so one frame handles one event of a kind
        // where only the latest counts.
        var mark = _incoming.Mark;
        _pumping = true;
        try
        {
            var started = Stopwatch.GetTimestamp();
            while (_incoming.TryTake(mark, out var e))
            {
                Deliver(e);
                if (Stopwatch.GetElapsedTime(started) >= DeliveryBudget)
                    break;
            }
        }
        finally
        {
            _pumping = false;
        }
    }

    private void Deliver(RealtimeEvent e)
    {
        if (!_handlers.TryGetValue(e.Name, out var list))
            return;
        foreach (var handler in list.ToArray())
        {
            try
            {
                handler(e);
            }
            catch (Exception ex)
            {
                // One faulty handler must not cost the events queued behind it.
                log($"realtime: handler of \"{e.Name}\" failed: {ex.GetType().Name}: {ex.Message}");
            }
        }
    }
}
