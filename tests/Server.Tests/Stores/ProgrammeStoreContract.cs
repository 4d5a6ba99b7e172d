using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Server.Accounts;
using Server.Cluster;
using Server.Hosting;
using Server.Programme;
using Server.Programme.Director;
using Server.Programme.Storage;

namespace Server.Tests.Stores;

/// <summary>What every programme store does, run against the SQLite file and against PostgreSQL: answers committed in
/// batches and acknowledged only once durable, a viewer's points credited in the same transaction and never twice,
/// nothing acknowledged while the database cannot take the batch and everything once it can, the run read back
/// whole.</summary>
public abstract class ProgrammeStoreContract : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly List<ProgrammeStore> _opened = [];
    protected readonly ConcurrentQueue<string> Log = new();

    /// <summary>The accounts, with fifty viewers v0..v49 of score 100 and a contestant "1".</summary>
    protected abstract IAccountStore Accounts { get; }

    /// <summary>A new store over the same database, as after a restart.</summary>
    protected abstract ProgrammeStore OpenStore();

    /// <summary>Makes the database unable to take a commit until the result is disposed.</summary>
    protected abstract IDisposable Outage();

    protected ProgrammeStore Open()
    {
        var store = OpenStore();
        _opened.Add(store);
        return store;
    }

    protected void AddAccounts()
    {
        for (var i = 0; i < 50; i++)
            Accounts.Insert(new NewAccount("v" + i, Role.Viewer, "x", "v", 1, "05" + i, "v@example.com", true, 100, "p" + i),
                new PasswordHash([1], [2], 1), DateTimeOffset.UnixEpoch);
        Accounts.Insert(new NewAccount("1", Role.Contestant, "x", "c", 1, null, "c@example.com", true, 0, "c"),
            new PasswordHash([1], [2], 1), DateTimeOffset.UnixEpoch);
    }

    public virtual void Dispose()
    {
        foreach (var store in _opened)
            store.Dispose();
    }

    private static StoredAnswer Answer(string user, string question = "1-7", float points = 80.5f, long run = 1) =>
        new(run, question, 7, user, user == "1", 2, 12.5f, points, DateTimeOffset.UnixEpoch.AddSeconds(3), ClaimedScore: 1e9);

    [Fact]
    public void An_answer_is_acknowledged_only_once_another_connection_can_read_it_with_its_credit()
    {
        var store = Open();
        var seenWhenAcknowledged = new ConcurrentBag<(bool Row, double? Total, double? Score)>();
        using var done = new CountdownEvent(50);
        Parallel.For(0, 50, i => store.Append(Answer("v" + i), total =>
        {
            seenWhenAcknowledged.Add((store.Answers(1, "1-7").Any(a => a.User == "v" + i), total, store.ViewerScore("v" + i)));
            done.Signal();
        }));

        Assert.True(done.Wait(Patience));
        Assert.All(seenWhenAcknowledged, s => Assert.Equal((true, 180.5, 180.5), s));
        var (batches, answers) = store.Written;
        Assert.Equal(50, answers);
        Assert.InRange(batches, 1, 50);
        Assert.Equal(50, store.Count(1));
        var kept = store.Answers(1, "1-7")[0];
        Assert.Equal((7, 2, 12.5f, 80.5f, DateTimeOffset.UnixEpoch.AddSeconds(3), (double?)1e9),
            (kept.QuestionId, kept.Answer, kept.TimeLeft, kept.Points, kept.Received, kept.ClaimedScore));
    }

    [Fact]
    public void A_duplicate_answer_is_one_row_and_counts_once_in_its_batch_and_after_a_restart()
    {
        var first = Open();
        var totals = Acknowledged(first, Answer("v1"), Answer("v1", points: 999), Answer("v2", "1-7", 10), Answer("v2", "1-8", 20),
            Answer("1"), Answer("v3", run: 2));
        first.Dispose();
        var again = Acknowledged(Open(), Answer("v1", points: 999), Answer("v2", "1-8", 5), Answer("1"));

        Assert.Equal([180.5, 180.5, 110, 130, null, 180.5], totals);
        Assert.Equal([180.5, 130, null], again);
        Assert.Equal((4, 1), (first.Count(1), first.Count(2)));
        Assert.Equal(80.5f, Assert.Single(first.Answers(1, "1-7"), a => a.User == "v1").Points);
        Assert.Equal((180.5, 130, 180.5), (Accounts.ViewerScore("v1"), Accounts.ViewerScore("v2"), Accounts.ViewerScore("v3")));
    }

    [Fact]
    public void While_the_database_cannot_commit_nothing_is_acknowledged_and_everything_is_once_it_can()
    {
        var store = Open();
        var acknowledged = new ConcurrentQueue<double?>();
        using var done = new CountdownEvent(5);
        using (Outage())
        {
            for (var i = 0; i < 5; i++)
                store.Append(Answer("v" + i), t => { acknowledged.Enqueue(t); done.Signal(); });
            Thread.Sleep(1500);
            Assert.Empty(acknowledged);
        }

        Assert.True(done.Wait(Patience), $"{acknowledged.Count} of 5 acknowledged after the outage");
        Assert.All(acknowledged, t => Assert.Equal(180.5, t));
        Assert.Equal(5, store.Count(1));
        Assert.Equal(180.5, Accounts.ViewerScore("v4"));
    }

    protected static readonly ProgrammePlan Plan = new(ProgrammeFile.Eight, DateTimeOffset.UnixEpoch.AddDays(3), 5, 20, false, 60);

    [Fact]
    public void While_the_database_cannot_take_a_run_the_latest_is_held_without_a_throw_and_saved_once_it_can()
    {
        var store = Open();
        store.SaveRun(new ProgrammeRun { Number = 1, Plan = Plan, State = ProgrammeState.Live });
        using (Outage())
        {
            store.SaveRun(new ProgrammeRun { Number = 2, Plan = Plan, State = ProgrammeState.Live });
            store.SaveRun(new ProgrammeRun { Number = 3, Plan = Plan, State = ProgrammeState.Between });
            Assert.True(store.HoldsRun);
        }

        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (store.HoldsRun && watch.Elapsed < Patience)
            Thread.Sleep(50);
        Assert.False(store.HoldsRun);
        Assert.Equal((3, ProgrammeState.Between), (Open().LoadRun()!.Number, Open().LoadRun()!.State));
        Assert.Single(Log, l => l.StartsWith("programme: the run could not be saved (", StringComparison.Ordinal));
        Assert.Single(Log, l => l.StartsWith("programme: the run is saved again, after ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_is_read_back_as_it_was_saved()
    {
        var store = Open();
        Assert.Null(store.LoadRun());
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
        store.SaveRun(run);
        store.SaveRun(run);

        var back = Open().LoadRun()!;
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(run), System.Text.Json.JsonSerializer.Serialize(back));
        Assert.Equal((ProgrammeState.Between, Phase.Break, run.Plan), (back.State, back.Phase, back.Plan));
    }

    /// <summary>Appends the answers at once and waits for every acknowledgement; the totals in the order appended.</summary>
    private static double?[] Acknowledged(ProgrammeStore store, params StoredAnswer[] answers)
    {
        var totals = new double?[answers.Length];
        using var done = new CountdownEvent(answers.Length);
        for (var i = 0; i < answers.Length; i++)
        {
            var at = i;
            store.Append(answers[i], t => { totals[at] = t; done.Signal(); });
        }
        Assert.True(done.Wait(Patience));
        return totals;
    }
}

public sealed class SqliteProgrammeStoreTests : ProgrammeStoreContract
{
    private readonly TempFolder _folder = new();
    private readonly Database _database;
    private readonly SqliteAccountStore _accounts;

    public SqliteProgrammeStoreTests()
    {
        _database = new Database(_folder["quiz.db"], Database.DefaultBusyTimeout);
        _accounts = new SqliteAccountStore(_database);
        AddAccounts();
    }

    protected override IAccountStore Accounts => _accounts;

    protected override ProgrammeStore OpenStore() => new SqliteProgrammeStore(_database, _accounts, Log.Enqueue);

    /// <summary>Another connection holds the file's write lock: the writer waits on it.</summary>
    protected override IDisposable Outage()
    {
        // A connection of its own: closing it ends its transaction and the lock with it.
        var connection = new SqliteConnection($"Data Source={_database.Path};Pooling=false");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "BEGIN EXCLUSIVE";
        cmd.ExecuteNonQuery();
        return connection;
    }

    public override void Dispose()
    {
        base.Dispose();
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }
}

[Collection(StoresCollection.Name)]
public sealed class PostgresProgrammeStoreTests : ProgrammeStoreContract
{
    private readonly StoreServers _servers;
    private readonly PostgresDatabase _database;
    private readonly PostgresAccountStore _accounts;

    public PostgresProgrammeStoreTests(StoreServers servers)
    {
        _servers = servers;
        _database = new PostgresDatabase(servers.Postgres.NewDatabase("programme"));
        _accounts = new PostgresAccountStore(_database);
        AddAccounts();
    }

    protected override IAccountStore Accounts => _accounts;

    protected override ProgrammeStore OpenStore() => new PostgresProgrammeStore(_database, _accounts, Log.Enqueue);

    /// <summary>The cluster itself is stopped, ending every connection, and started again at the end.</summary>
    protected override IDisposable Outage()
    {
        _servers.Postgres.Stop();
        return new Resume(_servers.Postgres);
    }

    private sealed class Resume(PostgresCluster cluster) : IDisposable
    {
        public void Dispose() => cluster.Resume();
    }

    [Fact]
    public async Task A_save_under_a_hold_of_the_lease_that_another_node_has_followed_is_refused_and_the_next_holder_reads_the_last_one_made()
    {
        var first = Open();
        var second = Open();
        await using var firstLease = new DirectorLease(_database, "n1", Log.Enqueue);
        firstLease.Start();
        await Until(() => firstLease.Held);
        var hold = firstLease.Fence!.Value;
        Assert.True(first.SaveRun(new ProgrammeRun { Number = 1, Plan = Plan, State = ProgrammeState.Live }, hold));

        // The first node's lease connection goes, its pool stays, and another node takes the lease before the first
        // has noticed.
        await using var secondLease = new DirectorLease(_database, "n2", Log.Enqueue);
        _database.Execute("SELECT pg_terminate_backend(pid) FROM pg_locks WHERE locktype = 'advisory' AND granted AND database = (SELECT oid FROM pg_database WHERE datname = current_database())");
        secondLease.Start();
        await Until(() => secondLease.Held);
        Assert.True(secondLease.Fence > hold);
        Assert.Equal(1, second.LoadRun()!.Number);

        Assert.False(first.SaveRun(new ProgrammeRun { Number = 2, Plan = Plan, State = ProgrammeState.Live }, hold));
        Assert.True(second.SaveRun(new ProgrammeRun { Number = 3, Plan = Plan, State = ProgrammeState.Live }, secondLease.Fence));
        Assert.Equal(3, first.LoadRun()!.Number);
        Assert.Contains(Log, l => l == $"programme: the run is not saved: another node has taken the lease since this node's hold {hold} began");
        // A server alone over the database saves without a fence.
        Assert.True(first.SaveRun(new ProgrammeRun { Number = 4, Plan = Plan, State = ProgrammeState.Ended }));
    }

    private static async Task Until(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "timed out");
            await Task.Delay(50);
        }
    }

    [Fact]
    public void An_outage_is_logged_once_per_cause_and_its_end_once()
    {
        While_the_database_cannot_commit_nothing_is_acknowledged_and_everything_is_once_it_can();

        var failures = Log.Where(l => l.StartsWith("answers: a batch of 5 could not be written (", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(failures);
        Assert.Equal(failures.Count, failures.Distinct().Count());
        Assert.Single(Log, l => l.StartsWith("answers: written again after ", StringComparison.Ordinal));
        Assert.All(failures, l => Assert.EndsWith("; none is acknowledged, trying again", l));
    }

    public override void Dispose()
    {
        base.Dispose();
        _database.Dispose();
    }
}
