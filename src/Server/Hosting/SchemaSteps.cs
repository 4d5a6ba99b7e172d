using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Server.Hosting;

/// <summary>Schema steps of the parts that keep tables in the server's database, SQLite or PostgreSQL (the accounts
/// count theirs in the SQLite file's user_version, as they always have). The table schema_steps records how many of
/// each part's steps have run, so every part keeps its own numbering; the steps still to run run in order, in one
/// transaction with the new count, and a second run changes nothing. A database that records more steps of a part
/// than this server knows was written by a newer server: it is refused, never written.</summary>
internal static class SchemaSteps
{
    private const string CreateTable = "CREATE TABLE IF NOT EXISTS schema_steps (part TEXT PRIMARY KEY, steps INTEGER NOT NULL)";

    public static void Apply(SqliteConnection connection, string part, IReadOnlyList<string> steps)
    {
        EnsureTable(connection, null);
        using var tx = connection.BeginTransaction();
        Apply(connection, tx, part, steps);
        tx.Commit();
    }

    /// <summary>Runs the steps inside <paramref name="tx"/>, which the caller commits; the table exists already.</summary>
    public static void Apply(DbConnection connection, DbTransaction tx, string part, IReadOnlyList<string> steps)
    {
        var done = Recorded(connection, tx, part);
        if (done > steps.Count)
            throw TooNew(part, done, steps.Count);
        if (done == steps.Count)
            return;
        for (var i = (int)done; i < steps.Count; i++)
            Execute(connection, tx, steps[i]);
        using var write = connection.CreateCommand();
        write.Transaction = tx;
        write.CommandText = "INSERT INTO schema_steps (part, steps) VALUES (@part, @steps) ON CONFLICT (part) DO UPDATE SET steps = @steps";
        Add(write, "@part", part);
        Add(write, "@steps", steps.Count);
        write.ExecuteNonQuery();
    }

    public static void EnsureTable(DbConnection connection, DbTransaction? tx) => Execute(connection, tx, CreateTable);

    public static HostStartException TooNew(string part, long recorded, int known) =>
        new($"the database is newer than this server: {recorded} schema steps of {part} recorded, this server knows {known}");

    private static long Recorded(DbConnection connection, DbTransaction tx, string part)
    {
        using var read = connection.CreateCommand();
        read.Transaction = tx;
        read.CommandText = "SELECT steps FROM schema_steps WHERE part = @part";
        Add(read, "@part", part);
        return read.ExecuteScalar() is { } n and not DBNull ? Convert.ToInt64(n) : 0;
    }

    private static void Execute(DbConnection connection, DbTransaction? tx, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static void Add(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }
}
