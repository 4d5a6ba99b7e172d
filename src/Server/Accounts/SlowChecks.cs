namespace Server.Accounts;

/// <summary>Slow password checks, bounded: checks of the same key (one account and password) that overlap share one
/// hash, and one address has at most <c>perAddress</c> hashes of its own in flight (an address of null has no such
/// bound). A check refused by either bound or by the full hashing pool has no verdict (null), never a "wrong".</summary>
internal sealed class SlowChecks(HashingPool pool, int perAddress)
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Task<bool?>> _inFlight = new();
    private readonly Dictionary<string, int> _byAddress = new();
    private long _hashes;

    /// <summary>Password hashes computed for requests since the start, every kind (checks, new passwords).</summary>
    public long Hashes => Interlocked.Read(ref _hashes);

    /// <summary>Runs one hash on the pool and counts it; false when the pool is full.</summary>
    public bool TryHash<T>(Func<T> job, out Task<T> result) => pool.TryRun(() =>
    {
        Interlocked.Increment(ref _hashes);
        return job();
    }, out result);

    public async Task<bool?> CheckAsync(string key, string? address, Func<bool> check)
    {
        Task<bool?>? running;
        TaskCompletionSource<bool?>? mine = null;
        lock (_gate)
        {
            if (!_inFlight.TryGetValue(key, out running))
            {
                if (address is not null && _byAddress.GetValueOrDefault(address) >= perAddress)
                    return null;
                mine = new TaskCompletionSource<bool?>(TaskCreationOptions.RunContinuationsAsynchronously);
                _inFlight[key] = mine.Task;
                if (address is not null)
                    _byAddress[address] = _byAddress.GetValueOrDefault(address) + 1;
            }
        }
        // A check of the same key already running gives its verdict to this one too; it costs no place of the address.
        if (mine is null)
            return await running!;
        try
        {
            var verdict = TryHash(check, out var hashing) ? await hashing : (bool?)null;
            Done(key, address);
            mine.SetResult(verdict);
            return verdict;
        }
        catch (Exception e)
        {
            Done(key, address);
            mine.SetException(e);
            throw;
        }
    }

    private void Done(string key, string? address)
    {
        lock (_gate)
        {
            _inFlight.Remove(key);
            if (address is not null && --_byAddress[address] == 0)
                _byAddress.Remove(address);
        }
    }
}
