using System.Threading.Channels;
using Server.Accounts;
using Server.Programme.Director;

namespace Server.Programme.Storage;

/// <summary>
/// The director's durable side, in the server's SQLite file or its PostgreSQL database. Answers go to one writer
/// thread that commits whatever has queued up as one short transaction, waiting until the database has it on disk,
/// and only then calls each answer's acknowledgement, so nothing is acknowledged that a SIGKILL could lose. A
/// viewer's points are added to his account (through the accounts' store) in the same transaction as the answer, and
/// the answer's key (run, question, user) makes a second copy of it a no-op. A batch that cannot be committed is
/// acknowledged to nobody and tried again until it commits; the log says once what stops it, and again when it
/// goes through. A run that cannot be saved is held, the latest one only, and saved by a retry of its own once the
/// database takes it: the phases go on meanwhile, and the log says so once, and again when it is saved.
/// </summary>
public abstract class ProgrammeStore : IProgrammeStore, IDisposable
{
    /// <summary>Enough to carry a whole question's burst of answers in a handful of commits.</summary>
    public const int MaxBatch = 1000;

    private static readonly TimeSpan RetryAfter = TimeSpan.FromMilliseconds(200);
    private static readonly TimeSpan RunRetryAfter = TimeSpan.FromMilliseconds(500);
    protected static readonly System.Text.Json.JsonSerializerOptions RunJson = new() { WriteIndented = false };

    private readonly IAccountStore _accounts;
    private readonly ILeaderboardIndex _leaderboard;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CountdownEvent _acknowledging = new(1);
    private Thread? _writer;
    private long _batches;
    private long _committed;
    private readonly object _runHold = new();
    private readonly CancellationTokenSource _closing = new();
    private (string State, long? Fence)? _heldRun;
    private Task _runRetry = Task.CompletedTask;

    private sealed record Pending(StoredAnswer Answer, Action<double?> Committed);

    /// <param name="leaderboard">Told of the scores each batch committed, once it is committed.</param>
    protected ProgrammeStore(IAccountStore accounts, Action<string> log, ILeaderboardIndex? leaderboard)
    {
        _accounts = accounts;
        _leaderboard = leaderboard ?? new StoreLeaderboardIndex(accounts);
        Log = log;
    }

    /// <summary>A committed batch: per answer, the viewer's total score after it (null for a contestant); and the
    /// scores the batch changed, by account.</summary>
    protected sealed record CommittedBatch(double?[] Totals, IReadOnlyList<CreditedScore> Scores);

    protected Action<string> Log { get; }

    /// <summary>Commits so far and the answers they carried, for the operator and the benchmark.</summary>
    public (long Batches, long Answers) Written => (Interlocked.Read(ref _batches), Interlocked.Read(ref _committed));

    public abstract ProgrammeRun? LoadRun();

    /// <summary>Saves the run as it stands now; while the database cannot take it, holds it for the retry. False
    /// when <paramref name="fence"/>, the director's hold of the lease, is no longer the newest: another node has
    /// taken the lease since, and nothing is saved.</summary>
    public bool SaveRun(ProgrammeRun run, long? fence = null)
    {
        var state = System.Text.Json.JsonSerializer.Serialize(run, RunJson);
        lock (_runHold)
        {
            if (_heldRun is not null)
            {
                _heldRun = (state, fence);
                return true;
            }
            try
            {
                return WriteRun(state, fence) || Fenced(fence);
            }
            catch (Exception e) when (IsOutage(e))
            {
                _heldRun = (state, fence);
                Log($"programme: the run could not be saved ({Cause(e)}); held, and saved once the database takes it");
                _runRetry = Task.Run(RetryHeldRunAsync);
                return true;
            }
        }
    }

    private bool Fenced(long? fence)
    {
        Log($"programme: the run is not saved: another node has taken the lease since this node's hold {fence} began");
        return false;
    }

    /// <summary>Whether a run is held, not yet saved.</summary>
    public bool HoldsRun
    {
        get
        {
            lock (_runHold)
                return _heldRun is not null;
        }
    }

    /// <summary>Writes the run's state (its JSON) durably over the one saved before, unless <paramref name="fence"/>
    /// is no longer the lease's newest hold (false); throws when it could not be written.</summary>
    protected abstract bool WriteRun(string state, long? fence);

    private async Task RetryHeldRunAsync()
    {
        for (var attempt = 2; ; attempt++)
        {
            try
            {
                await Task.Delay(RunRetryAfter, _closing.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            lock (_runHold)
            {
                try
                {
                    var (state, fence) = _heldRun!.Value;
                    var written = WriteRun(state, fence);
                    _heldRun = null;
                    if (written)
                        Log($"programme: the run is saved again, after {attempt} attempts");
                    else
                        Fenced(fence);
                    return;
                }
                catch (Exception e) when (IsOutage(e))
                {
                }
            }
        }
    }

    public abstract IReadOnlyList<StoredAnswer> Answers(long run, string question);

    /// <summary>Every answer of a run, for the operator's records and the tests.</summary>
    public abstract int Count(long run);

    /// <summary>A viewer's score as the server holds it; null for an unknown viewer.</summary>
    public double? ViewerScore(string user) => _accounts.ViewerScore(user);

    public void Append(StoredAnswer answer, Action<double?> committed)
    {
        if (!_queue.Writer.TryWrite(new Pending(answer, committed)))
            throw new InvalidOperationException("the answer store is closed");
    }

    /// <summary>Starts the writer; the subclass calls it once its tables are in place.</summary>
    protected void StartWriter()
    {
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "answer writer" };
        _writer.Start();
    }

    /// <summary>Writes the batch in one transaction and commits it durably. An answer whose key is already stored
    /// changes nothing and gets the score as it stands. Throws when the batch is not committed.</summary>
    protected abstract CommittedBatch Commit(IReadOnlyList<StoredAnswer> batch);

    /// <summary>Stops taking answers, commits what is queued and waits for the writer.</summary>
    public virtual void Dispose()
    {
        _queue.Writer.TryComplete();
        _writer?.Join();
        _acknowledging.Wait();
        _closing.Cancel();
        _runRetry.GetAwaiter().GetResult();
        lock (_runHold)
            if (_heldRun is not null)
                try
                {
                    if (!WriteRun(_heldRun.Value.State, _heldRun.Value.Fence))
                        Fenced(_heldRun.Value.Fence);
                    _heldRun = null;
                }
                catch (Exception e) when (IsOutage(e))
                {
                    Log($"programme: the run held since the database stopped taking it is not saved ({Cause(e)})");
                }
        GC.SuppressFinalize(this);
    }

    private void WriteLoop()
    {
        var reader = _queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            // No lingering: what arrived while the last commit ran is the next batch, so a quiet moment costs one
            // commit per answer and a burst shares each commit among hundreds.
            var batch = new List<Pending>();
            while (batch.Count < MaxBatch && reader.TryRead(out var next))
                batch.Add(next);
            var committed = CommitWithRetry(batch.ConvertAll(p => p.Answer));
            var totals = committed.Totals;
            if (committed.Scores.Count > 0)
                _leaderboard.Credited(committed.Scores);
            Interlocked.Increment(ref _batches);
            Interlocked.Add(ref _committed, batch.Count);
            // The batch is on disk: its acknowledgements go out on the pool while the next batch is written.
            _acknowledging.AddCount();
            ThreadPool.UnsafeQueueUserWorkItem(_ => Acknowledge(batch, totals), null);
        }
        _acknowledging.Signal();
    }

    private CommittedBatch CommitWithRetry(List<StoredAnswer> batch)
    {
        string? cause = null;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                var committed = Commit(batch);
                if (cause is not null)
                    Log($"answers: written again after {attempt} attempts");
                return committed;
            }
            catch (Exception e) when (IsOutage(e))
            {
                var now = Cause(e);
                if (now != cause)
                    Log($"answers: a batch of {batch.Count} could not be written ({now}); none is acknowledged, trying again");
                cause = now;
                Thread.Sleep(RetryAfter);
            }
        }
    }

    /// <summary>A failure of the database or of the way to it, which a later attempt may not meet.</summary>
    protected static bool IsOutage(Exception e) => e is System.Data.Common.DbException or TimeoutException or IOException;

    protected static string Cause(Exception e) =>
        e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal) ? $"{e.Message}: {inner.Message}" : e.Message;

    private void Acknowledge(List<Pending> batch, double?[] totals)
    {
        try
        {
            for (var i = 0; i < batch.Count; i++)
            {
                try
                {
                    batch[i].Committed(totals[i]);
                }
                catch (Exception e)
                {
                    Log($"answers: an acknowledgement failed: {e.Message}");
                }
            }
        }
        finally
        {
            _acknowledging.Signal();
        }
    }
}
