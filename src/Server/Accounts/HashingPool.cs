namespace Server.Accounts;

/// <summary>Runs password hashing on its own threads: at most one job per worker at once and a short queue behind
/// them. A job past the queue is refused at once, so hashing can neither starve the thread pool that serves the
/// connections nor make a request wait behind an unbounded backlog.</summary>
public sealed class HashingPool : IDisposable
{
    private readonly System.Collections.Concurrent.BlockingCollection<Action> _jobs = new();
    private readonly Thread[] _workers;
    private int _admitted;

    public HashingPool(int workers, int queue)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(workers, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(queue);
        QueueLimit = queue;
        _workers = new Thread[workers];
        for (var i = 0; i < workers; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = $"password hashing {i + 1}" };
            _workers[i].Start();
        }
    }

    public int Workers => _workers.Length;
    public int QueueLimit { get; }

    /// <summary>Queues <paramref name="job"/>; false, with nothing queued, when the workers and the queue are full.</summary>
    public bool TryRun<T>(Func<T> job, out Task<T> result)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        result = done.Task;
        // Running and waiting jobs together: a job is admitted only while a worker or a queue place is free for it.
        if (Interlocked.Increment(ref _admitted) > Workers + QueueLimit)
        {
            Interlocked.Decrement(ref _admitted);
            return false;
        }
        try
        {
            _jobs.Add(() =>
            {
                T value;
                try
                {
                    value = job();
                }
                catch (Exception e)
                {
                    // The place is free before anyone waiting on the job hears of its end.
                    Interlocked.Decrement(ref _admitted);
                    done.SetException(e);
                    return;
                }
                Interlocked.Decrement(ref _admitted);
                done.SetResult(value);
            });
            return true;
        }
        catch (InvalidOperationException)
        {
            // Disposed: the server is stopping and takes no new work.
            Interlocked.Decrement(ref _admitted);
            return false;
        }
    }

    private void Work()
    {
        foreach (var job in _jobs.GetConsumingEnumerable())
            job();
    }

    public void Dispose() => _jobs.CompleteAdding();
}
