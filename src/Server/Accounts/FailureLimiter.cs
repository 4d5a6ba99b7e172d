namespace Server.Accounts;

/// <summary>Counts events per key inside a sliding window and blocks the key once it reaches the limit.</summary>
public sealed class FailureLimiter(int limit, TimeSpan window, TimeProvider time)
{
    private readonly Dictionary<string, Queue<DateTimeOffset>> _events = new();
    private readonly object _gate = new();

    public bool IsBlocked(string key)
    {
        lock (_gate)
            return Live(key, time.GetUtcNow()) is { } q && q.Count >= limit;
    }

    public void Record(string key)
    {
        var now = time.GetUtcNow();
        lock (_gate)
        {
            var q = Live(key, now);
            if (q is null)
                _events[key] = q = new Queue<DateTimeOffset>();
            q.Enqueue(now);
        }
    }

    public void Clear(string key)
    {
        lock (_gate)
            _events.Remove(key);
    }

    private Queue<DateTimeOffset>? Live(string key, DateTimeOffset now)
    {
        if (!_events.TryGetValue(key, out var q))
            return null;
        while (q.Count > 0 && now - q.Peek() >= window)
            q.Dequeue();
        if (q.Count > 0)
            return q;
        _events.Remove(key);
        return null;
    }
}
