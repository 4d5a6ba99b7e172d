using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Server.Accounts;
using Server.Hosting;
using Server.Programme.Director;

namespace Server.Programme.Storage;

/// <summary>
/// The director's durable side in the server's SQLite file. Answers go to one writer thread that commits whatever
/// has queued up as one short transaction (fsync'd: synchronous FULL in WAL mode) and only then calls each answer's
/// acknowledgement, so nothing is acknowledged that a SIGKILL could lose. A viewer's points are added to his account
/// (through the accounts' <see cref="ScoreCredit"/>) in the same transaction as the answer, and the answer's key makes
/// a second copy of it a no-op.
/// </summary>
public sealed class ProgrammeStore : IProgrammeStore, IDisposable
{
    /// <summary>Enough to carry a whole question's burst of answers in a handful of commits.</summary>
    public const int MaxBatch = 1000;

    private static readonly TimeSpan RetryAfter = TimeSpan.FromMilliseconds(200);

    // The answer writer never checkpoints itself: a checkpoint copies the log into the file and fsyncs it, which
    // inside an answer's commit would hold that batch's acknowledgements for tens of milliseconds. This does it
    // beside the writer, without blocking it.
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromSeconds(2);
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    private readonly Database _database;
    private readonly IAccountStore _accounts;
    private readonly Action<string> _log;
    private readonly Channel<Pending> _queue = Channel.CreateUnbounded<Pending>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread _writer;
    private readonly Timer _checkpoint;
    private readonly object _runGate = new();
    private readonly SqliteConnection _runConnection;
    private long _batches;
    private long _committed;

    private sealed record Pending(StoredAnswer Answer, Action<double?> Committed);

    public ProgrammeStore(Database database, IAccountStore accounts, Action<string> log)
    {
        _database = database;
        _accounts = accounts;
        _log = log;
        ProgrammeSchema.Apply(database);
        _runConnection = database.OpenDurable();
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "answer writer" };
        _writer.Start();
        _checkpoint = new Timer(_ => Checkpoint(), null, CheckpointEvery, CheckpointEvery);
    }

    /// <summary>Commits so far and the answers they carried, for the operator and the benchmark.</summary>
    public (long Batches, long Answers) Written => (Interlocked.Read(ref _batches), Interlocked.Read(ref _committed));

    public ProgrammeRun? LoadRun()
    {
        lock (_runGate)
        {
            using var cmd = _runConnection.CreateCommand();
            cmd.CommandText = "SELECT state FROM programme_run WHERE id = 1";
            return cmd.ExecuteScalar() is string json ? JsonSerializer.Deserialize<ProgrammeRun>(json, Json) : null;
        }
    }

    public void SaveRun(ProgrammeRun run)
    {
        var json = JsonSerializer.Serialize(run, Json);
        lock (_runGate)
        {
            using var cmd = _runConnection.CreateCommand();
            cmd.CommandText = """
                INSERT INTO programme_run (id, state, saved_at) VALUES (1, $state, $at)
                ON CONFLICT (id) DO UPDATE SET state = $state, saved_at = $at
                """;
            cmd.Parameters.AddWithValue("$state", json);
            cmd.Parameters.AddWithValue("$at", DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            cmd.ExecuteNonQuery();
        }
    }

    public void Append(StoredAnswer answer, Action<double?> committed)
    {
        if (!_queue.Writer.TryWrite(new Pending(answer, committed)))
            throw new InvalidOperationException("the answer store is closed");
    }

    public IReadOnlyList<StoredAnswer> Answers(long run, string question)
    {
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = """
            SELECT run, question, question_id, user, contestant, answer, time_left, points, received_at, claimed_time,
                   claimed_score, rc, oc
            FROM programme_answers WHERE run = $run AND question = $question ORDER BY id
            """;
        cmd.Parameters.AddWithValue("$run", run);
        cmd.Parameters.AddWithValue("$question", question);
        using var r = cmd.ExecuteReader();
        var list = new List<StoredAnswer>();
        while (r.Read())
            list.Add(new StoredAnswer(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetInt64(4) != 0, r.GetInt32(5),
                (float)r.GetDouble(6), (float)r.GetDouble(7), DateTimeOffset.Parse(r.GetString(8), CultureInfo.InvariantCulture),
                r.IsDBNull(9) ? null : r.GetString(9), r.IsDBNull(10) ? null : r.GetDouble(10), r.GetInt32(11), r.GetInt32(12)));
        return list;
    }

    /// <summary>Every answer of a run, for the operator's records and the tests.</summary>
    public int Count(long run)
    {
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM programme_answers WHERE run = $run";
        cmd.Parameters.AddWithValue("$run", run);
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>A viewer's score as the server holds it; null for an unknown viewer.</summary>
    public double? ViewerScore(string user) => _accounts.ViewerScore(user);

    /// <summary>Stops taking answers, commits what is queued and waits for the writer.</summary>
    public void Dispose()
    {
        _checkpoint.Dispose();
        _queue.Writer.TryComplete();
        _writer.Join();
        _acknowledging.Wait();
        lock (_runGate)
            _runConnection.Dispose();
    }

    private void WriteLoop()
    {
        using var connection = _database.OpenDurable();
        var reader = _queue.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            // No lingering: what arrived while the last commit ran is the next batch, so a quiet moment costs one
            // commit per answer and a burst shares each fsync among hundreds.
            var batch = new List<Pending>();
            while (batch.Count < MaxBatch && reader.TryRead(out var next))
                batch.Add(next);
            var totals = CommitWithRetry(connection, batch);
            Interlocked.Increment(ref _batches);
            Interlocked.Add(ref _committed, batch.Count);
            // The batch is on disk: its acknowledgements go out on the pool while the next batch is written.
            _acknowledging.AddCount();
            ThreadPool.UnsafeQueueUserWorkItem(_ => Acknowledge(batch, totals), null);
        }
        _acknowledging.Signal();
    }

    private readonly CountdownEvent _acknowledging = new(1);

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
                    _log($"answers: an acknowledgement failed: {e.Message}");
                }
            }
        }
        finally
        {
            _acknowledging.Signal();
        }
    }

    private void Checkpoint()
    {
        try
        {
            using var connection = _database.Open();
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            _log($"answers: checkpoint put off ({e.Message})");
        }
    }

    /// <summary>An answer that cannot be written is never acknowledged: the batch is tried again until it commits.</summary>
    private double?[] CommitWithRetry(SqliteConnection connection, List<Pending> batch)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return Commit(connection, batch);
            }
            catch (SqliteException e)
            {
                if (attempt == 1 || attempt % 50 == 0)
                    _log($"answers: a batch of {batch.Count} could not be written ({e.Message}); trying again");
                Thread.Sleep(RetryAfter);
            }
        }
    }

    private static double?[] Commit(SqliteConnection connection, List<Pending> batch)
    {
        var totals = new double?[batch.Count];
        using var tx = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.Transaction = tx;
        insert.CommandText = """
            INSERT INTO programme_answers (run, question, question_id, user, contestant, answer, time_left, points, received_at,
                                           claimed_time, claimed_score, rc, oc)
            VALUES ($run, $question, $qid, $user, $contestant, $answer, $left, $points, $at, $ctime, $cscore, $rc, $oc)
            ON CONFLICT (run, question, user) DO NOTHING
            """;
        var p = new Dictionary<string, SqliteParameter>();
        foreach (var name in new[] { "$run", "$question", "$qid", "$user", "$contestant", "$answer", "$left", "$points", "$at", "$ctime", "$cscore", "$rc", "$oc" })
            p[name] = insert.Parameters.Add(name, SqliteType.Text);
        using var scores = SqliteAccountStore.Credit(tx);
        for (var i = 0; i < batch.Count; i++)
        {
            var a = batch[i].Answer;
            Set(p["$run"], SqliteType.Integer, a.Run);
            Set(p["$question"], SqliteType.Text, a.Question);
            Set(p["$qid"], SqliteType.Integer, a.QuestionId);
            Set(p["$user"], SqliteType.Text, a.User);
            Set(p["$contestant"], SqliteType.Integer, a.Contestant ? 1 : 0);
            Set(p["$answer"], SqliteType.Integer, a.Answer);
            Set(p["$left"], SqliteType.Real, (double)a.TimeLeft);
            Set(p["$points"], SqliteType.Real, (double)a.Points);
            Set(p["$at"], SqliteType.Text, a.Received.ToString("O", CultureInfo.InvariantCulture));
            Set(p["$ctime"], SqliteType.Text, (object?)a.ClaimedTime ?? DBNull.Value);
            Set(p["$cscore"], SqliteType.Real, a.ClaimedScore is { } c && double.IsFinite(c) ? c : (object)DBNull.Value);
            Set(p["$rc"], SqliteType.Integer, a.Rc);
            Set(p["$oc"], SqliteType.Integer, a.Oc);
            var inserted = insert.ExecuteNonQuery() == 1;
            if (a.Contestant)
                continue;
            // Already in from before a restart: its points were credited then.
            totals[i] = inserted ? scores.Add(a.User, a.Points) : scores.Of(a.User);
        }
        tx.Commit();
        return totals;
    }

    private static void Set(SqliteParameter parameter, SqliteType type, object value)
    {
        parameter.SqliteType = type;
        parameter.Value = value;
    }
}
