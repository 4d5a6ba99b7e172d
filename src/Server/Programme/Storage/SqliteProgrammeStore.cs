using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Server.Accounts;
using Server.Hosting;
using Server.Programme.Director;

namespace Server.Programme.Storage;

/// <summary>The director's durable side in the server's SQLite file: every commit is fsync'd (synchronous FULL in
/// WAL mode), and the log is checkpointed beside the writer.</summary>
public sealed class SqliteProgrammeStore : ProgrammeStore
{
    // The answer writer never checkpoints itself: a checkpoint copies the log into the file and fsyncs it, which
    // inside an answer's commit would hold that batch's acknowledgements for tens of milliseconds. This does it
    // beside the writer, without blocking it.
    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromSeconds(2);

    private readonly Database _database;
    private readonly Timer _checkpoint;
    private readonly object _runGate = new();
    private readonly SqliteConnection _runConnection;
    private readonly SqliteConnection _writeConnection;

    /// <param name="accounts">The accounts in the same file: the scores are credited in the answers' transaction.</param>
    public SqliteProgrammeStore(Database database, SqliteAccountStore accounts, Action<string> log, ILeaderboardIndex? leaderboard = null)
        : base(accounts, log, leaderboard)
    {
        _database = database;
        ProgrammeSchema.Apply(database);
        _runConnection = database.OpenDurable();
        _writeConnection = database.OpenDurable();
        StartWriter();
        _checkpoint = new Timer(_ => Checkpoint(), null, CheckpointEvery, CheckpointEvery);
    }

    public override ProgrammeRun? LoadRun()
    {
        lock (_runGate)
        {
            using var cmd = _runConnection.CreateCommand();
            cmd.CommandText = "SELECT state FROM programme_run WHERE id = 1";
            return cmd.ExecuteScalar() is string json ? JsonSerializer.Deserialize<ProgrammeRun>(json, RunJson) : null;
        }
    }

    /// <summary>A SQLite file has one server over it, which always directs: there is no fence to check.</summary>
    protected override bool WriteRun(string json, long? fence)
    {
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
        return true;
    }

    public override IReadOnlyList<StoredAnswer> Answers(long run, string question)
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

    public override int Count(long run)
    {
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM programme_answers WHERE run = $run";
        cmd.Parameters.AddWithValue("$run", run);
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public override void Dispose()
    {
        _checkpoint.Dispose();
        base.Dispose();
        _writeConnection.Dispose();
        lock (_runGate)
            _runConnection.Dispose();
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
            Log($"answers: checkpoint put off ({e.Message})");
        }
    }

    protected override CommittedBatch Commit(IReadOnlyList<StoredAnswer> batch)
    {
        var connection = _writeConnection;
        var totals = new double?[batch.Count];
        var changed = new Dictionary<long, CreditedScore>();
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
            var a = batch[i];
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
            if (!inserted)
                totals[i] = scores.Of(a.User);
            else if (scores.Add(a.User, a.Points) is { } credited)
            {
                totals[i] = credited.Score;
                changed[credited.AccountId] = credited;
            }
        }
        tx.Commit();
        return new CommittedBatch(totals, [.. changed.Values]);
    }

    private static void Set(SqliteParameter parameter, SqliteType type, object value)
    {
        parameter.SqliteType = type;
        parameter.Value = value;
    }
}
