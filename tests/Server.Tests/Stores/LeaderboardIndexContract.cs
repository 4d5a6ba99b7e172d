using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Npgsql;
using Server.Accounts;
using Server.Hosting;
using Server.Programme.Director;
using Server.Programme.Storage;
using StackExchange.Redis;
using Role = Server.Accounts.Role;

namespace Server.Tests.Stores;

/// <summary>What every leaderboard index does, the store's own and Redis's, over the SQLite file and over PostgreSQL:
/// the order with its ties, contestants left out, new viewers and committed answers followed, and a score seen only
/// once its commit is durable.</summary>
public abstract class LeaderboardIndexContract : IDisposable
{
    protected static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private static readonly PasswordHash Hash = new([1], [2], 1);
    private static int _tells;
    protected readonly ConcurrentQueue<string> Log = new();
    private ProgrammeStore? _programme;
    private ILeaderboardIndex? _index;

    protected abstract IAccountStore Accounts { get; }

    protected abstract ILeaderboardIndex NewIndex();

    protected abstract ProgrammeStore NewProgramme(ILeaderboardIndex index);

    /// <summary>Makes the answers' next commit wait until the result is disposed.</summary>
    protected abstract IDisposable HoldCommits();

    protected ILeaderboardIndex Index => _index ??= NewIndex();

    protected ProgrammeStore Programme => _programme ??= NewProgramme(Index);

    protected Account Add(string user, double score, Role role = Role.Viewer)
    {
        Assert.Equal(InsertResult.Created, Accounts.Insert(new NewAccount(user, role, "x", "اسم " + user, 4, "07" + Interlocked.Increment(ref _tells),
            user + "@example.com", true, score, "pic-" + user), Hash, DateTimeOffset.UnixEpoch));
        return Accounts.Find(user)!;
    }

    /// <summary>A new viewer as a registration makes him: stored, then told to the index.</summary>
    protected void Register(string user, double score) => Index.Registered(Add(user, score));

    protected void Answer(params (string User, float Points)[] answers)
    {
        using var done = new CountdownEvent(answers.Length);
        foreach (var (user, points) in answers)
            Programme.Append(new StoredAnswer(1, "1-" + Guid.NewGuid().ToString("N")[..6], 7, user, false, 2, 10, points, DateTimeOffset.UnixEpoch), _ => done.Signal());
        Assert.True(done.Wait(Patience));
    }

    /// <summary>Every viewer in the store's order, the reference: highest score first, then the lower id.</summary>
    protected List<string> StoreOrder()
    {
        var viewers = new List<CreditedScore>();
        for (IReadOnlyList<CreditedScore> batch; (batch = Accounts.ViewerScores(viewers.LastOrDefault().AccountId, 1000)).Count > 0;)
            viewers.AddRange(batch);
        var names = Accounts.FindByIds([.. viewers.Select(v => v.AccountId)]).ToDictionary(a => a.Id, a => a.User);
        return [.. viewers.OrderByDescending(v => v.Score).ThenBy(v => v.AccountId).Select(v => names[v.AccountId])];
    }

    /// <summary>The index's order: its ten best, and every viewer's rank.</summary>
    protected (List<string> Top, List<string> ByRank) IndexOrder(IReadOnlyList<string> users)
    {
        var ranks = users.ToDictionary(u => u, u => Index.Rank(Accounts.Find(u)!));
        return ([.. Index.Top(10).Select(a => a.User)], [.. ranks.OrderBy(r => r.Value).Select(r => r.Key)]);
    }

    protected void AssertAgreesWithStore()
    {
        var order = StoreOrder();
        var (top, byRank) = IndexOrder(order);
        Assert.Equal(order.Take(10), top);
        Assert.Equal(order, byRank);
        Assert.Equal(Enumerable.Range(1, order.Count).Select(r => (long)r), order.Select(u => Index.Rank(Accounts.Find(u)!)));
    }

    protected virtual Task ReadyAsync() => Index.RebuildAsync();

    [Fact]
    public async Task Viewers_rank_by_score_then_earlier_registration_and_follow_registrations_and_committed_answers()
    {
        foreach (var (user, score) in new[] { ("a", 50.0), ("b", 80), ("c", 50), ("d", 50), ("e", 0.7), ("f", 80.5) })
            Add(user, score);
        Add("p1", 999, Role.Contestant);
        await ReadyAsync();

        var (top, byRank) = IndexOrder(["a", "b", "c", "d", "e", "f"]);
        Assert.Equal(["f", "b", "a", "c", "d", "e"], top);
        Assert.Equal(top, byRank);

        // Later registrations come after the viewers they tie with; fractions are ordered as the store summed them.
        Register("g", 50);
        Register("h", 1.0);
        Answer(("e", 0.1f), ("e", 0.2f), ("c", 30), ("d", 30.5f), ("p1", 40));
        Answer(("a", 30));

        Assert.Equal(["d", "f", "a", "b", "c", "g", "e", "h"], IndexOrder(["a"]).Top);
        AssertAgreesWithStore();
        Assert.DoesNotContain(Index.Top(10), a => a.Role != Role.Viewer);
        // The rows are the store's: name, country and picture as it holds them now.
        Accounts.SetPictureName(Accounts.Find("d")!.Id, "pic-new");
        Assert.Equal(("اسم d", 4, "pic-new"), Index.Top(1).Select(a => (a.RealName, a.Country, a.PictureName)).Single());
    }

    [Fact]
    public async Task A_score_reaches_the_index_only_once_its_commit_is_durable()
    {
        Add("a", 10);
        Add("b", 20);
        await ReadyAsync();
        var a = Accounts.Find("a")!;
        _ = Programme;

        var acknowledged = new ManualResetEventSlim();
        using (HoldCommits())
        {
            Programme.Append(new StoredAnswer(1, "1-7", 7, "a", false, 2, 10, 15, DateTimeOffset.UnixEpoch), _ => acknowledged.Set());
            Assert.False(acknowledged.Wait(TimeSpan.FromMilliseconds(800)));
            Assert.Equal((2L, "b"), (Index.Rank(a), Index.Top(1)[0].User));
            AssertHeldScore(a, 10);
        }
        Assert.True(acknowledged.Wait(Patience));

        Assert.Equal((1L, "a"), (Index.Rank(Accounts.Find("a")!), Index.Top(1)[0].User));
        AssertAgreesWithStore();
    }

    /// <summary>Where the index keeps scores of its own, the viewer's is this one.</summary>
    protected virtual void AssertHeldScore(Account viewer, double score)
    {
    }

    public virtual void Dispose()
    {
        _programme?.Dispose();
        (_index as IDisposable)?.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>The Redis index over a store: the contract, and its being derived: built from the store in batches while
/// answers and registrations go on, and built again when Redis comes back empty, with the store's index answering
/// meanwhile.</summary>
public abstract class RedisLeaderboardIndexContract : LeaderboardIndexContract
{
    private readonly RedisServer _redis = RedisServer.Start();
    private readonly List<RedisConnection> _connections = [];

    protected RedisLeaderboardIndex Redis => (RedisLeaderboardIndex)Index;

    protected override ILeaderboardIndex NewIndex() => NewIndex(RedisLeaderboardIndex.BuildBatch);

    private RedisLeaderboardIndex NewIndex(int buildBatch)
    {
        var connection = RedisConnection.Reach(_redis.ConnectionString);
        _connections.Add(connection);
        return new RedisLeaderboardIndex(connection, Accounts, Log.Enqueue, buildBatch);
    }

    private IDatabase Direct => _connections[0].Database;

    protected override async Task ReadyAsync()
    {
        await Index.RebuildAsync();
        Assert.True(Redis.Answering);
    }

    protected override void AssertHeldScore(Account viewer, double score) =>
        Assert.Equal(score, Direct.SortedSetScore(RedisLeaderboardIndex.Set, LeaderboardMember.Of(viewer.Id)));

    private void WaitUntilAnswering()
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!Redis.Answering)
        {
            Assert.True(watch.Elapsed < Patience, "the Redis index was not built again: " + string.Join(" | ", Log));
            Thread.Sleep(20);
        }
    }

    private int Lines(string part) => Log.Count(l => l.Contains(part, StringComparison.Ordinal));

    [Fact]
    public async Task Redis_stopped_midway_and_started_empty_is_built_again_and_agrees_with_the_store()
    {
        for (var i = 0; i < 30; i++)
            Add("v" + i, i % 4 * 10);
        await ReadyAsync();
        Answer(("v1", 100));

        _redis.Stop();
        // What happens while Redis is away: the store's index answers, and none of it is lost.
        Answer(("v2", 5), ("v3", 200));
        Register("late", 60);
        Answer(("late", 0.5f));
        Assert.False(Redis.Answering);
        AssertAgreesWithStore();
        Assert.Equal("v3", Index.Top(1)[0].User);

        _redis.Resume();
        WaitUntilAnswering();

        AssertAgreesWithStore();
        Assert.Equal(31, Direct.SortedSetLength(RedisLeaderboardIndex.Set));
        Assert.Equal((1, 1), (Lines("Redis lost"), Lines("Redis is back")));
    }

    [Fact]
    public async Task Redis_emptied_under_a_live_connection_is_noticed_at_the_next_query_and_built_again()
    {
        for (var i = 0; i < 12; i++)
            Add("v" + i, i * 7 % 5);
        await ReadyAsync();

        using (var admin = await ConnectionMultiplexer.ConnectAsync(_redis.ConnectionString + ",allowAdmin=true"))
            await admin.GetServer(admin.GetEndPoints()[0]).FlushAllDatabasesAsync();
        Answer(("v5", 3));

        // The first query after the loss finds no marker of this build and answers from the store.
        Assert.Equal(StoreOrder().Take(10), Index.Top(10).Select(a => a.User));
        WaitUntilAnswering();
        AssertAgreesWithStore();
        Assert.Equal(12, Direct.SortedSetLength(RedisLeaderboardIndex.Set));
    }

    [Fact]
    public async Task A_build_in_small_batches_while_answers_and_registrations_go_on_ends_equal_to_the_store()
    {
        for (var i = 0; i < 200; i++)
            Add("v" + i, i % 7);
        var index = NewIndex(buildBatch: 3);
        try
        {
            var build = index.RebuildAsync();
            var programme = NewProgramme(index);
            using var done = new CountdownEvent(300);
            for (var i = 0; i < 300; i++)
            {
                programme.Append(new StoredAnswer(1, "1-" + i, 7, "v" + (i * 37 % 200), false, 2, 10, 1.5f, DateTimeOffset.UnixEpoch), _ => done.Signal());
                if (i % 30 == 0)
                    index.Registered(Add("new" + i, i % 7));
            }
            Assert.True(done.Wait(Patience));
            programme.Dispose();
            await build;
            Assert.True(index.Answering);

            var order = StoreOrder();
            Assert.Equal(order.Take(10), index.Top(10).Select(a => a.User));
            Assert.Equal(Enumerable.Range(1, order.Count).Select(r => (long)r), order.Select(u => index.Rank(Accounts.Find(u)!)));
        }
        finally
        {
            index.Dispose();
        }
    }

    [Fact]
    public async Task Two_nodes_building_at_once_over_one_Redis_leave_every_viewer_in_the_set()
    {
        for (var i = 0; i < 200; i++)
            Add("v" + i, i % 9);
        // The nodes of a cluster start together, and each builds the index it shares with the others.
        var first = NewIndex(buildBatch: 3);
        var second = NewIndex(buildBatch: 5);
        try
        {
            await Task.WhenAll(first.RebuildAsync(), second.RebuildAsync());
            Assert.True(first.Answering && second.Answering);

            Assert.Equal(200, Direct.SortedSetLength(RedisLeaderboardIndex.Set));
            var order = StoreOrder();
            foreach (var index in new[] { first, second })
                Assert.Equal(Enumerable.Range(1, order.Count).Select(r => (long)r), order.Select(u => index.Rank(Accounts.Find(u)!)));
            // Each answers from the set the other built last, rather than building it again in turn.
            Assert.True(first.Answering && second.Answering);
            Assert.Equal(0, Lines("Redis holds"));
        }
        finally
        {
            first.Dispose();
            second.Dispose();
        }
    }

    [Fact]
    public async Task A_score_another_node_commits_while_this_one_builds_is_in_the_set_this_one_swaps_in()
    {
        for (var i = 0; i < 600; i++)
            Add("v" + i, i % 5);
        var other = NewIndex(buildBatch: 1000);
        var building = NewIndex(buildBatch: 1);
        try
        {
            await other.RebuildAsync();
            var otherProgramme = NewProgramme(other);
            var build = building.RebuildAsync();
            // The first viewer's batch is read and in the building set; the build has hundreds of batches to go.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            while (Direct.SetMembers(RedisLeaderboardIndex.Builds).FirstOrDefault() is not { IsNull: false } key || Direct.SortedSetLength(key.ToString()) < 3)
            {
                Assert.True(watch.Elapsed < Patience, "the build did not start");
                Thread.Sleep(5);
            }

            using (var done = new CountdownEvent(1))
            {
                otherProgramme.Append(new StoredAnswer(1, "1-1", 7, "v0", false, 2, 10, 500, DateTimeOffset.UnixEpoch), _ => done.Signal());
                Assert.True(done.Wait(Patience));
            }
            Assert.False(building.Answering, "the build ended before the other node's commit; the case is not made");
            await build;
            otherProgramme.Dispose();

            Assert.True(building.Answering);
            Assert.Equal(Accounts.ViewerScore("v0"), Direct.SortedSetScore(RedisLeaderboardIndex.Set, LeaderboardMember.Of(Accounts.Find("v0")!.Id)));
            Assert.Equal("v0", building.Top(1)[0].User);
            Assert.Equal(0, Direct.SetLength(RedisLeaderboardIndex.Builds));
        }
        finally
        {
            building.Dispose();
            other.Dispose();
        }
    }

    public override void Dispose()
    {
        base.Dispose();
        foreach (var connection in _connections)
            connection.Dispose();
        _redis.Dispose();
    }
}

internal sealed class SqliteLeaderboardStores : IDisposable
{
    private readonly TempFolder _folder = new();

    public SqliteLeaderboardStores()
    {
        Database = new Database(_folder["quiz.db"], Database.DefaultBusyTimeout);
        Accounts = new SqliteAccountStore(Database);
    }

    public Database Database { get; }
    public SqliteAccountStore Accounts { get; }

    /// <summary>Another connection holds the file's write lock.</summary>
    public IDisposable HoldCommits()
    {
        var connection = new SqliteConnection($"Data Source={Database.Path};Pooling=false");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "BEGIN EXCLUSIVE";
        cmd.ExecuteNonQuery();
        return connection;
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }
}

internal sealed class PostgresLeaderboardStores : IDisposable
{
    private readonly string _connectionString;

    public PostgresLeaderboardStores(StoreServers servers)
    {
        _connectionString = servers.Postgres.NewDatabase("leaderboard");
        Database = new PostgresDatabase(_connectionString);
        Accounts = new PostgresAccountStore(Database);
    }

    public PostgresDatabase Database { get; }
    public PostgresAccountStore Accounts { get; }

    /// <summary>Another transaction locks the answers' table; the insert waits for it.</summary>
    public IDisposable HoldCommits()
    {
        ProgrammeSchema.Apply(Database);
        var connection = new NpgsqlConnection(_connectionString);
        connection.Open();
        var tx = connection.BeginTransaction();
        using var cmd = new NpgsqlCommand("LOCK TABLE programme_answers IN EXCLUSIVE MODE", connection, tx);
        cmd.ExecuteNonQuery();
        return connection;
    }

    public void Dispose() => Database.Dispose();
}

public sealed class SqliteStoreLeaderboardIndexTests : LeaderboardIndexContract
{
    private readonly SqliteLeaderboardStores _stores = new();
    protected override IAccountStore Accounts => _stores.Accounts;
    protected override ILeaderboardIndex NewIndex() => new StoreLeaderboardIndex(_stores.Accounts);
    protected override ProgrammeStore NewProgramme(ILeaderboardIndex index) => new SqliteProgrammeStore(_stores.Database, _stores.Accounts, Log.Enqueue, index);
    protected override IDisposable HoldCommits() => _stores.HoldCommits();

    public override void Dispose()
    {
        base.Dispose();
        _stores.Dispose();
    }
}

public sealed class SqliteRedisLeaderboardIndexTests : RedisLeaderboardIndexContract
{
    private readonly SqliteLeaderboardStores _stores = new();
    protected override IAccountStore Accounts => _stores.Accounts;
    protected override ProgrammeStore NewProgramme(ILeaderboardIndex index) => new SqliteProgrammeStore(_stores.Database, _stores.Accounts, Log.Enqueue, index);
    protected override IDisposable HoldCommits() => _stores.HoldCommits();

    public override void Dispose()
    {
        base.Dispose();
        _stores.Dispose();
    }
}

[Collection(StoresCollection.Name)]
public sealed class PostgresStoreLeaderboardIndexTests(StoreServers servers) : LeaderboardIndexContract
{
    private readonly PostgresLeaderboardStores _stores = new(servers);
    protected override IAccountStore Accounts => _stores.Accounts;
    protected override ILeaderboardIndex NewIndex() => new StoreLeaderboardIndex(_stores.Accounts);
    protected override ProgrammeStore NewProgramme(ILeaderboardIndex index) => new PostgresProgrammeStore(_stores.Database, _stores.Accounts, Log.Enqueue, index);
    protected override IDisposable HoldCommits() => _stores.HoldCommits();

    public override void Dispose()
    {
        base.Dispose();
        _stores.Dispose();
    }
}

[Collection(StoresCollection.Name)]
public sealed class PostgresRedisLeaderboardIndexTests(StoreServers servers) : RedisLeaderboardIndexContract
{
    private readonly PostgresLeaderboardStores _stores = new(servers);
    protected override IAccountStore Accounts => _stores.Accounts;
    protected override ProgrammeStore NewProgramme(ILeaderboardIndex index) => new PostgresProgrammeStore(_stores.Database, _stores.Accounts, Log.Enqueue, index);
    protected override IDisposable HoldCommits() => _stores.HoldCommits();

    public override void Dispose()
    {
        base.Dispose();
        _stores.Dispose();
    }
}
