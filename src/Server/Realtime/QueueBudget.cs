namespace Server.Realtime;

/// <summary>
/// The bytes queued on every connection together, sent and received. Past the server's total a connection may still
/// take bytes while it holds no more than its share of the total, so an idle client keeps getting its events while
/// the connections that hold the most are the ones dropped.
/// </summary>
internal sealed class QueueBudget(long total)
{
    private long _used;

    public long Used => Volatile.Read(ref _used);

    /// <summary>False when the bytes would take the server past its total and the connection, which already holds
    /// <paramref name="held"/>, is over its share among <paramref name="connections"/>.</summary>
    public bool TryTake(long bytes, long held, int connections)
    {
        var used = Interlocked.Add(ref _used, bytes);
        if (used <= total || held + bytes <= total / Math.Max(connections, 1)) return true;
        Interlocked.Add(ref _used, -bytes);
        return false;
    }

    /// <summary>For the few bytes a closing connection still sends, which no budget refuses.</summary>
    public void Take(long bytes) => Interlocked.Add(ref _used, bytes);

    public void Give(long bytes) => Interlocked.Add(ref _used, -bytes);
}
