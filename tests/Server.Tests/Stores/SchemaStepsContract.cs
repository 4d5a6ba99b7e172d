using Server.Hosting;

namespace Server.Tests.Stores;

/// <summary>How a part's tables are put in place, on the SQLite file and on PostgreSQL alike: in order, recorded,
/// once; and never over a database that a newer server wrote.</summary>
public abstract class SchemaStepsContract
{
    private static readonly string[] Two = ["CREATE TABLE t (n INTEGER)", "INSERT INTO t (n) VALUES (1)"];

    protected abstract void Apply(string part, IReadOnlyList<string> steps);
    protected abstract long Count(string sql);

    [Fact]
    public void Steps_run_once_in_order_and_a_later_step_runs_alone()
    {
        Apply("p", Two);
        Apply("p", Two);
        Apply("p", [.. Two, "INSERT INTO t (n) VALUES (2)"]);

        Assert.Equal(2, Count("SELECT count(*) FROM t"));
        Assert.Equal(3, Count("SELECT sum(n) FROM t"));
        Assert.Equal(3, Count("SELECT steps FROM schema_steps WHERE part = 'p'"));
    }

    [Fact]
    public void Each_part_keeps_its_own_count()
    {
        Apply("p", Two);
        Apply("q", ["CREATE TABLE u (n INTEGER)"]);

        Assert.Equal((2, 1), (Count("SELECT steps FROM schema_steps WHERE part = 'p'"), Count("SELECT steps FROM schema_steps WHERE part = 'q'")));
    }

    [Fact]
    public void A_database_with_more_steps_than_the_server_knows_is_refused_and_left_as_it_is()
    {
        Apply("p", [.. Two, "INSERT INTO t (n) VALUES (2)"]);

        var refused = Assert.Throws<HostStartException>(() => Apply("p", Two));

        Assert.Equal("the database is newer than this server: 3 schema steps of p recorded, this server knows 2", refused.Message);
        Assert.Equal(HostStartException.CannotStart, refused.ExitCode);
        Assert.Equal(3, Count("SELECT steps FROM schema_steps WHERE part = 'p'"));
    }

    [Fact]
    public void A_failing_step_leaves_nothing_of_the_run_behind()
    {
        Assert.ThrowsAny<Exception>(() => Apply("p", [.. Two, "INSERT INTO missing (n) VALUES (1)"]));
        Apply("p", Two);

        Assert.Equal(1, Count("SELECT count(*) FROM t"));
        Assert.Equal(2, Count("SELECT steps FROM schema_steps WHERE part = 'p'"));
    }
}

public sealed class SqliteSchemaStepsTests : SchemaStepsContract, IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Database _database;

    public SqliteSchemaStepsTests() => _database = new Database(_folder["quiz.db"], Database.DefaultBusyTimeout);

    protected override void Apply(string part, IReadOnlyList<string> steps) => _database.Apply(part, steps);

    protected override long Count(string sql)
    {
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    public void Dispose() => _folder.Dispose();
}

[Collection(StoresCollection.Name)]
public sealed class PostgresSchemaStepsTests(StoreServers servers) : SchemaStepsContract, IDisposable
{
    private readonly PostgresDatabase _database = new(servers.Postgres.NewDatabase("steps"));

    protected override void Apply(string part, IReadOnlyList<string> steps) => _database.Apply(part, steps);

    protected override long Count(string sql)
    {
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    public void Dispose() => _database.Dispose();
}
