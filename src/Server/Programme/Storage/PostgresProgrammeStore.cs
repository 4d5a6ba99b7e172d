using System.Text.Json;
using Npgsql;
using NpgsqlTypes;
using Server.Accounts;
using Server.Hosting;
using Server.Programme.Director;

namespace Server.Programme.Storage;

/// <summary>The director's durable side in the server's PostgreSQL database. A batch is one multi-row insert (its
/// columns as arrays) that skips the keys already stored and returns those it added; only those credit their
/// viewers, in the same transaction, and the commit returns once the server has it on disk (synchronous commit). A
/// batch's insert that takes longer than <see cref="CommitTimeout"/> fails the batch, which is tried again: the unique key
/// makes a batch that did commit after all a no-op the second time.</summary>
public sealed class PostgresProgrammeStore : ProgrammeStore
{
    public static readonly TimeSpan CommitTimeout = TimeSpan.FromSeconds(10);

    private readonly PostgresDatabase _database;

    /// <param name="accounts">The accounts in the same database: the scores are credited in the answers' transaction.</param>
    public PostgresProgrammeStore(PostgresDatabase database, PostgresAccountStore accounts, Action<string> log,
        ILeaderboardIndex? leaderboard = null) : base(accounts, log, leaderboard)
    {
        _database = database;
        ProgrammeSchema.Apply(database);
        StartWriter();
    }

    public override ProgrammeRun? LoadRun()
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand("SELECT state FROM programme_run WHERE id = 1", connection);
        return cmd.ExecuteScalar() is string json ? JsonSerializer.Deserialize<ProgrammeRun>(json, RunJson) : null;
    }

    protected override bool WriteRun(string state, long? fence)
    {
        using var connection = _database.Open();
        using var tx = connection.BeginTransaction();
        if (fence is { } hold && !DirectorFence.IsNewest(connection, tx, hold))
            return false;
        using var cmd = new NpgsqlCommand("""
            INSERT INTO programme_run (id, state, saved_at) VALUES (1, @state, @at)
            ON CONFLICT (id) DO UPDATE SET state = EXCLUDED.state, saved_at = EXCLUDED.saved_at
            """, connection, tx);
        cmd.Parameters.AddWithValue("state", state);
        cmd.Parameters.AddWithValue("at", DateTimeOffset.UtcNow);
        cmd.ExecuteNonQuery();
        tx.Commit();
        return true;
    }

    public override IReadOnlyList<StoredAnswer> Answers(long run, string question)
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand("""
            SELECT run, question, question_id, "user", contestant, answer, time_left, points, received_at, claimed_time,
                   claimed_score, rc, oc
            FROM programme_answers WHERE run = @run AND question = @question ORDER BY id
            """, connection);
        cmd.Parameters.AddWithValue("run", run);
        cmd.Parameters.AddWithValue("question", question);
        using var r = cmd.ExecuteReader();
        var list = new List<StoredAnswer>();
        while (r.Read())
            list.Add(new StoredAnswer(r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetBoolean(4), r.GetInt32(5),
                r.GetFloat(6), r.GetFloat(7), r.GetFieldValue<DateTimeOffset>(8), r.IsDBNull(9) ? null : r.GetString(9),
                r.IsDBNull(10) ? null : r.GetDouble(10), r.GetInt32(11), r.GetInt32(12)));
        return list;
    }

    public override int Count(long run)
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM programme_answers WHERE run = @run", connection);
        cmd.Parameters.AddWithValue("run", run);
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    protected override CommittedBatch Commit(IReadOnlyList<StoredAnswer> batch)
    {
        using var connection = _database.Open();
        using var tx = connection.BeginTransaction();
        var added = Insert(connection, tx, batch);
        var credit = PostgresAccountStore.Credit(connection, tx);
        var viewers = Enumerable.Range(0, batch.Count).Where(i => !batch[i].Contestant).ToList();
        var credited = credit.Add([.. viewers.Where(i => added[i]).Select(i => (batch[i].User, (double)batch[i].Points))]);
        var scores = credited.ToDictionary(c => c.Key, c => c.Value.Score, StringComparer.Ordinal);
        var unchanged = viewers.Select(i => batch[i].User).Where(u => !scores.ContainsKey(u)).Distinct().ToList();
        if (unchanged.Count > 0)
            foreach (var (user, score) in credit.Of(unchanged))
                scores[user] = score;
        tx.Commit();
        return new CommittedBatch(Totals(batch, added, scores), [.. credited.Values]);
    }

    /// <summary>Each answer's viewer's score just after it: his score at the end of the batch less the points of
    /// his later answers in it that were added.</summary>
    private static double?[] Totals(IReadOnlyList<StoredAnswer> batch, bool[] added, Dictionary<string, double> atEnd)
    {
        var totals = new double?[batch.Count];
        var running = new Dictionary<string, double>(atEnd, StringComparer.Ordinal);
        for (var i = batch.Count - 1; i >= 0; i--)
        {
            var a = batch[i];
            if (a.Contestant || !running.TryGetValue(a.User, out var score))
                continue;
            totals[i] = score;
            if (added[i])
                running[a.User] = score - a.Points;
        }
        return totals;
    }

    /// <summary>Inserts the batch in one statement; per answer, whether it was added (false for a key already
    /// stored, or a second copy within the batch).</summary>
    private static bool[] Insert(NpgsqlConnection connection, NpgsqlTransaction tx, IReadOnlyList<StoredAnswer> batch)
    {
        using var cmd = new NpgsqlCommand("""
            INSERT INTO programme_answers (run, question, question_id, "user", contestant, answer, time_left, points,
                                           received_at, claimed_time, claimed_score, rc, oc)
            SELECT * FROM unnest(@run, @question, @qid, @user, @contestant, @answer, @left, @points, @at, @ctime, @cscore, @rc, @oc)
            ON CONFLICT ON CONSTRAINT programme_answers_once DO NOTHING
            RETURNING run, question, "user"
            """, connection, tx);
        cmd.CommandTimeout = (int)CommitTimeout.TotalSeconds;
        Column(cmd, "run", NpgsqlDbType.Bigint, batch.Select(a => a.Run));
        Column(cmd, "question", NpgsqlDbType.Text, batch.Select(a => a.Question));
        Column(cmd, "qid", NpgsqlDbType.Integer, batch.Select(a => a.QuestionId));
        Column(cmd, "user", NpgsqlDbType.Text, batch.Select(a => a.User));
        Column(cmd, "contestant", NpgsqlDbType.Boolean, batch.Select(a => a.Contestant));
        Column(cmd, "answer", NpgsqlDbType.Integer, batch.Select(a => a.Answer));
        Column(cmd, "left", NpgsqlDbType.Real, batch.Select(a => a.TimeLeft));
        Column(cmd, "points", NpgsqlDbType.Real, batch.Select(a => a.Points));
        Column(cmd, "at", NpgsqlDbType.TimestampTz, batch.Select(a => a.Received.ToUniversalTime()));
        Column(cmd, "ctime", NpgsqlDbType.Text, batch.Select(a => a.ClaimedTime));
        Column(cmd, "cscore", NpgsqlDbType.Double, batch.Select(a => a.ClaimedScore is { } c && double.IsFinite(c) ? c : (double?)null));
        Column(cmd, "rc", NpgsqlDbType.Integer, batch.Select(a => a.Rc));
        Column(cmd, "oc", NpgsqlDbType.Integer, batch.Select(a => a.Oc));
        var stored = new HashSet<(long, string, string)>();
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                stored.Add((r.GetInt64(0), r.GetString(1), r.GetString(2)));
        // The first copy of a key is the one the insert kept.
        var added = new bool[batch.Count];
        for (var i = 0; i < batch.Count; i++)
            added[i] = stored.Remove((batch[i].Run, batch[i].Question, batch[i].User));
        return added;
    }

    private static void Column<T>(NpgsqlCommand cmd, string name, NpgsqlDbType type, IEnumerable<T> values) =>
        cmd.Parameters.Add(new NpgsqlParameter(name, NpgsqlDbType.Array | type) { Value = values.ToArray() });
}
