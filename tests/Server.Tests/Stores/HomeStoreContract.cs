using Server.Hosting;
using Server.Home;

namespace Server.Tests.Stores;

/// <summary>What every home store does, run against the SQLite file and against PostgreSQL.</summary>
public abstract class HomeStoreContract
{
    // Whole milliseconds: both stores keep at least that.
    private static readonly DateTimeOffset At = new(2026, 3, 1, 18, 30, 15, 250, TimeSpan.Zero);

    protected abstract IHomeStore Store { get; }

    /// <summary>The same store over the same database, as after a restart.</summary>
    protected abstract IHomeStore Reopened();

    [Fact]
    public void A_setting_is_absent_until_set_and_then_its_last_value_lasts()
    {
        Assert.Null(Store.Setting("request kind"));

        Store.SetSetting("request kind", "F");
        Store.SetSetting("request kind", "S");
        Store.SetSetting("other", "x");

        Assert.Equal(("S", "x"), (Reopened().Setting("request kind"), Reopened().Setting("other")));
    }

    [Fact]
    public void One_request_per_viewer_and_programme_kept_whole_and_listed_oldest_first()
    {
        RequestRow[] stored =
        [
            new(7, "2026-03-01T19:00:00.0000000+00:00", "F", ["علي", "ب", "😀x", "د"], At),
            new(3, "2026-03-01T19:00:00.0000000+00:00", "S", [], At.AddSeconds(1)),
            new(7, "2026-03-08T19:00:00.0000000+00:00", "S", [], At.AddSeconds(2)),
        ];
        var added = stored.Select(Store.Add).ToList();
        var again = Store.Add(stored[0] with { Kind = "S", Names = [], At = At.AddHours(1) });

        Assert.Equal([true, true, true], added);
        Assert.False(again);
        var listed = Reopened().All();
        Assert.Equal(stored.Select(Shown), listed.Select(Shown));
    }

    [Fact]
    public void A_kind_other_than_one_person_or_a_group_is_refused_by_the_store_itself()
    {
        Assert.ThrowsAny<Exception>(() => Store.Add(new RequestRow(1, "p", "X", [], At)));
        Assert.Empty(Store.All());
    }

    private static string Shown(RequestRow r) => $"{r.AccountId}|{r.Programme}|{r.Kind}|{string.Join(',', r.Names)}|{r.At.UtcTicks}";
}

public sealed class SqliteHomeStoreTests : HomeStoreContract, IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Database _database;

    public SqliteHomeStoreTests()
    {
        _database = new Database(_folder["quiz.db"], Database.DefaultBusyTimeout);
        // The requests refer to accounts; these tests keep no accounts.
        using (var connection = _database.Open())
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "CREATE TABLE accounts (id INTEGER PRIMARY KEY); INSERT INTO accounts (id) VALUES (1), (3), (7)";
            cmd.ExecuteNonQuery();
        }
        Store = new SqliteHomeStore(_database);
    }

    protected override IHomeStore Store { get; }
    protected override IHomeStore Reopened() => new SqliteHomeStore(new Database(_database.Path, Database.DefaultBusyTimeout));

    public void Dispose() => _folder.Dispose();
}

[Collection(StoresCollection.Name)]
public sealed class PostgresHomeStoreTests : HomeStoreContract, IDisposable
{
    private readonly string _connectionString;
    private readonly PostgresDatabase _database;

    public PostgresHomeStoreTests(StoreServers servers)
    {
        _connectionString = servers.Postgres.NewDatabase("home");
        _database = new PostgresDatabase(_connectionString);
        Store = new PostgresHomeStore(_database);
    }

    protected override IHomeStore Store { get; }
    protected override IHomeStore Reopened() => new PostgresHomeStore(new PostgresDatabase(_connectionString));

    public void Dispose() => _database.Dispose();
}
