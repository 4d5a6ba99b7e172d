namespace Server.Accounts;

/// <summary>Counts events per key inside a sliding window. The events are kept with the accounts, so a restart
/// does not hand an attacker a fresh allowance.</summary>
public sealed class FailureLimiter(ILimitEvents events, string kind, int limit, TimeSpan window, TimeProvider time)
{
    private const int RecordsBetweenPrunes = 256;
    private int _recordsSincePrune;

    public int Limit => limit;

    public int Count(string key) => events.Count(kind, key, time.GetUtcNow() - window);

    public bool IsBlocked(string key) => Count(key) >= limit;

    public void Record(string key)
    {
        var now = time.GetUtcNow();
        events.Record(kind, key, now);
        if (Interlocked.Increment(ref _recordsSincePrune) % RecordsBetweenPrunes == 0)
            events.Prune(kind, now - window);
    }

    public void Clear(string key) => events.Clear(kind, key);
}
