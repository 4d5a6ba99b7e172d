using Npgsql;

namespace Server.Hosting;

/// <summary>The server's PostgreSQL database, for the parts that keep their tables there when one is configured. Each
/// part puts its tables in place with <see cref="Apply"/>, as over the SQLite file; every commit waits until the
/// server has it on disk (synchronous commit), since what is acknowledged must be durable.</summary>
public sealed class PostgresDatabase : IDisposable
{
    // Any number that this server alone takes: two servers starting at once put the tables in place one after the other.
    private const long SchemaLock = 0x5155495a;

    private readonly NpgsqlDataSource _source;
    private readonly string _dedicated;

    public PostgresDatabase(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString) { Options = "-c synchronous_commit=on" };
        Where = $"{builder.Host}:{builder.Port}/{builder.Database ?? builder.Username}";
        _source = NpgsqlDataSource.Create(builder);
        // Keepalives, so that a connection whose server has gone is noticed within seconds even while it is idle.
        _dedicated = new NpgsqlConnectionStringBuilder(builder.ConnectionString) { Pooling = false, KeepAlive = 1, Timeout = 3, CommandTimeout = 3 }
            .ConnectionString;
    }

    /// <summary>A connection outside the pool, which nothing else shares: for a session-level lock, which lives
    /// exactly as long as the connection does.</summary>
    public NpgsqlConnection OpenDedicated()
    {
        var connection = new NpgsqlConnection(_dedicated);
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Where the database is, without its password: for log lines and errors.</summary>
    public string Where { get; private init; } = "";

    /// <summary>The database, once a first connection to it succeeds; one line naming it and why otherwise.</summary>
    public static PostgresDatabase Reach(string connectionString)
    {
        var database = new PostgresDatabase(connectionString);
        try
        {
            using var connection = database.Open();
            return database;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException or IOException or System.Net.Sockets.SocketException)
        {
            database.Dispose();
            var reason = (e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal) ? $"{e.Message}: {inner.Message}" : e.Message)
                .ReplaceLineEndings(" ").TrimEnd('.');
            throw new HostStartException($"PostgreSQL {database.Where}: cannot connect: {reason}", HostStartException.StoreUnreachable);
        }
    }

    public NpgsqlConnection Open() => _source.OpenConnection();

    /// <summary>Runs one statement on a connection of its own; the number of rows it changed.</summary>
    public int Execute(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = Open();
        using var cmd = new NpgsqlCommand(sql, connection);
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>Runs the steps of <paramref name="part"/>'s schema that have not run yet (see <see cref="SchemaSteps"/>).</summary>
    public void Apply(string part, IReadOnlyList<string> steps)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        using (var gate = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({SchemaLock})", connection, tx))
            gate.ExecuteNonQuery();
        SchemaSteps.EnsureTable(connection, tx);
        SchemaSteps.Apply(connection, tx, part, steps);
        tx.Commit();
    }

    public void Dispose() => _source.Dispose();
}
