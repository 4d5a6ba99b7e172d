using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Server.Accounts;
using Server.Programme;
using Server.Programme.Director;
using Server.Programme.Storage;
using Server.Hosting;

namespace Server.Tests.Programme;

/// <summary>The store over a real SQLite file: answers committed in batches and acknowledged only once on disk, a
/// viewer's points credited in the same transaction and never twice, the run saved and read back whole.</summary>
public sealed class StoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ProgrammeStore _store;

    public StoreTests()
    {
        var database = new Database(_folder["quiz.db"], Database.DefaultBusyTimeout);
        var store = new SqliteAccountStore(database);
        for (var i = 0; i < 50; i++)
            store.Insert(new NewAccount("v" + i, Role.Viewer, "x", "v", 1, "05" + i, "v@example.com", true, 100, "p" + i),
                new PasswordHash([1], [2], 1), DateTimeOffset.UnixEpoch);
        _store = new ProgrammeStore(database, store, _ => { });
    }

    /// <summary>
    /// The store goes first: it works on the database file inside the folder.
    /// </summary>
    public void Dispose()
    {
        _store.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// An answer of run 1 worth 80.5 points, a value that float and double both hold exactly, so
    /// totals can be compared without a tolerance. The claimed score of 1e9 is kept with the answer
    /// but must not reach the account.
    /// </summary>
    private static StoredAnswer Answer(string user, string question = "1-7", float points = 80.5f) =>
        new(1, question, 7, user, false, 2, 12.5f, points, DateTimeOffset.UnixEpoch.AddSeconds(3), ClaimedScore: 1e9);

    [Fact]
    public void An_answer_is_acknowledged_only_once_another_connection_can_read_it()
    {
        // A concurrent collection, because callbacks may arrive on a thread other than the test's.
        var seenWhenAcknowledged = new ConcurrentBag<(bool Row, double? Total, double Score)>();
        using var done = new CountdownEvent(50);
        Parallel.For(0, 50, i => _store.Append(Answer("v" + i), total =>
        {
            // Reads the row and the score inside the callback, at the very moment of
            // acknowledgement. The signal comes after the reading, so the bag is complete once the
            // wait returns.
            seenWhenAcknowledged.Add((Exists("v" + i), total, ReadScore("v" + i)));
            done.Signal();
        }));

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        // 100 at the start plus 80.5: the total passed to the callback and the score read from the
        // file must agree.
        Assert.All(seenWhenAcknowledged, s => Assert.Equal((true, 180.5, 180.5), s));
        var (batches, answers) = _store.Written;
        Assert.Equal(50, answers);
        // How many answers share a batch depends on timing, so only the limits are fixed: at least
        // one batch, at most one for each answer.
        Assert.InRange(batches, 1, 50);
        Assert.Equal(1e9, _store.Answers(1, "1-7")[0].ClaimedScore);
    }

    [Fact]
    public void The_same_answer_twice_is_one_row_and_its_points_count_once()
    {
        using var done = new CountdownEvent(2);
        var totals = new ConcurrentQueue<double?>();
        _store.Append(Answer("v1"), t => { totals.Enqueue(t); done.Signal(); });
        // Same run, question and user but 999 points. The answer stored first stands, and the
        // repeat is still acknowledged with the unchanged total, so a client that sends again gets
        // its reply.
        _store.Append(Answer("v1", points: 999), t => { totals.Enqueue(t); done.Signal(); });

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal([180.5, 180.5], totals);
        Assert.Single(_store.Answers(1, "1-7"));
        Assert.Equal(180.5, _store.ViewerScore("v1"));
        Assert.Null(_store.ViewerScore("nobody"));
    }

    [Fact]
    public void A_run_is_read_back_as_it_was_saved()
    {
        var run = new ProgrammeRun
        {
            Number = 4,
            Plan = new ProgrammePlan(ProgrammeFile.Eight, DateTimeOffset.UnixEpoch.AddDays(3), 5, 20, false, 60),
            State = ProgrammeState.Between,
            Phase = Phase.Break,
            Due = DateTimeOffset.UnixEpoch.AddDays(3).AddMinutes(9),
            Match = 2,
            Question = 5,
            Used = [3, 9, 27],
            EightPoints = [100, 200, 300, 400, 0, 0, 70, 80],
            Standings = [4, 3, 2, 1, 8, 7, 6, 5],
            Stage = 2,
        };
        run.Six[1][3] = new Protocol.SixResult(true, 9);
        _store.SaveRun(run);
        _store.SaveRun(run);

        var back = _store.LoadRun()!;
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(run), System.Text.Json.JsonSerializer.Serialize(back));
        Assert.Equal((ProgrammeState.Between, Phase.Break, run.Plan), (back.State, back.Phase, back.Plan));
    }

    /// <summary>
    /// True for exactly one row, so a doubled answer fails as surely as a missing one.
    /// </summary>
    private bool Exists(string user) => Scalar("SELECT COUNT(*) FROM programme_answers WHERE user = $u", user) is long n && n == 1;

    private double ReadScore(string user) => (double)Scalar("SELECT score FROM accounts WHERE user = $u", user)!;

    /// <summary>
    /// Opens a connection of its own for each query, so it sees only what has been committed. With
    /// pooling off, disposing it really closes the file.
    /// </summary>
    private object? Scalar(string sql, string user)
    {
        using var connection = new SqliteConnection($"Data Source={_folder["quiz.db"]};Pooling=false");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Parameters.AddWithValue("$u", user);
        return cmd.ExecuteScalar();
    }
}
