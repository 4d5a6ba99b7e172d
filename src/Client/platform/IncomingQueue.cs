namespace Client.Platform;

/// <summary>
/// How much a realtime channel holds of what the server sent and the frame thread has not yet taken. A programme
/// sends a phase event every few seconds and a handful of replies per request; after a login, the biggest burst,
/// about a dozen events of at most a few kilobytes each (the login reply is the largest, about 3 KB) wait at once.
/// Even a frame thread held up for a minute (a slow scene load, a debugger) leaves fewer than a hundred behind. A
/// thousand events, or four of the largest messages the channel takes at all, is therefore far beyond any honest
/// server and still a few tens of megabytes at worst once read: past it the server is flooding, and the channel
/// drops the connection rather than grow without end.
/// </summary>
public sealed record IncomingLimits(int MaxEvents, long MaxBytes)
{
    /// <summary>The largest single message a channel takes from the server.</summary>
    public const int MaxMessageBytes = 1_000_000;

    public static readonly IncomingLimits Default = new(1_000, 4L * MaxMessageBytes);
}

/// <summary>
/// The events a channel has received and not yet delivered, in arrival order, bounded by <see cref="IncomingLimits"/>.
/// An event of a kind where only the latest counts replaces the one of its kind still waiting: the earlier one is
/// dropped and the new one goes to the back, behind everything that came before it, so the order of the others is
/// kept and the frame that takes it handles that kind once. Safe to use from any thread.
/// </summary>
public sealed class IncomingQueue(IncomingLimits limits, IReadOnlySet<string> latestOnly)
{
    private sealed record Entry(RealtimeEvent Event, long Bytes, long Number);

    private readonly object _gate = new();
    private readonly LinkedList<Entry> _queue = new();
    private readonly Dictionary<string, LinkedListNode<Entry>> _waitingLatest = new(StringComparer.Ordinal);
    private long _bytes;
    private long _numbered;

    public IncomingLimits Limits => limits;

    public int Count
    {
        get
        {
            lock (_gate)
                return _queue.Count;
        }
    }

    public long Bytes
    {
        get
        {
            lock (_gate)
                return _bytes;
        }
    }

    /// <summary>The number of the last event queued: <see cref="TryTake"/> with it takes nothing that comes after.</summary>
    public long Mark
    {
        get
        {
            lock (_gate)
                return _numbered;
        }
    }

    /// <summary>Queues an event from the server, <paramref name="bytes"/> long on the wire.</summary>
    /// <returns>False, with nothing queued, when the event would take the queue past its limits.</returns>
    public bool TryAdd(RealtimeEvent e, long bytes)
    {
        lock (_gate)
        {
            var replaced = latestOnly.Contains(e.Name) ? _waitingLatest.GetValueOrDefault(e.Name) : null;
            var count = _queue.Count + 1 - (replaced is null ? 0 : 1);
            var total = _bytes + bytes - (replaced?.Value.Bytes ?? 0);
            if (count > limits.MaxEvents || total > limits.MaxBytes)
                return false;
            if (replaced is not null)
                _queue.Remove(replaced);
            _bytes = total;
            var node = _queue.AddLast(new Entry(e, bytes, ++_numbered));
            if (latestOnly.Contains(e.Name))
                _waitingLatest[e.Name] = node;
            return true;
        }
    }

    /// <summary>Queues the channel's own word (<see cref="IRealtimeChannel.OpenEvent"/>, <see cref="IRealtimeChannel.ErrorEvent"/>), whatever the limits: it is small and must not be lost.</summary>
    public void AddLocal(RealtimeEvent e)
    {
        lock (_gate)
            _queue.AddLast(new Entry(e, 0, ++_numbered));
    }

    /// <summary>Takes the oldest event, if it was queued no later than <paramref name="mark"/>.</summary>
    public bool TryTake(long mark, out RealtimeEvent e)
    {
        lock (_gate)
        {
            if (_queue.First is not { } first || first.Value.Number > mark)
            {
                e = null!;
                return false;
            }
            _queue.RemoveFirst();
            _bytes -= first.Value.Bytes;
            if (_waitingLatest.GetValueOrDefault(first.Value.Event.Name) == first)
                _waitingLatest.Remove(first.Value.Event.Name);
            e = first.Value.Event;
            return true;
        }
    }

    /// <summary>Drops everything queued; returns how much that was.</summary>
    public (int Events, long Bytes) Clear()
    {
        lock (_gate)
        {
            var dropped = (_queue.Count, _bytes);
            _queue.Clear();
            _waitingLatest.Clear();
            _bytes = 0;
            return dropped;
        }
    }
}
