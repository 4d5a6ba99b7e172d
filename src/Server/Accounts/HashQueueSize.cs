namespace Server.Accounts;

/// <summary>How many password hashes may wait behind the hashing workers: as many as the workers clear within
/// <see cref="ClearWithin"/> (with the ones running) at the measured cost of one hash, so a request that is queued is
/// answered within a few seconds and one past that is refused at once.</summary>
public static class HashQueueSize
{
    public static readonly TimeSpan ClearWithin = TimeSpan.FromSeconds(2);

    /// <summary>Bounds the queue when hashing is nearly free (a low test work factor): the waiting jobs are small,
    /// but a queue this long is never useful.</summary>
    public const int MostPerWorker = 64;

    public static int For(int workers, TimeSpan oneHash)
    {
        if (oneHash <= TimeSpan.Zero)
            return workers * MostPerWorker;
        // The running hashes and the waiting ones together are cleared within the bound.
        var cleared = (long)Math.Floor(workers * ClearWithin.TotalMilliseconds / oneHash.TotalMilliseconds) - workers;
        return (int)Math.Clamp(cleared, 0, (long)workers * MostPerWorker);
    }
}
