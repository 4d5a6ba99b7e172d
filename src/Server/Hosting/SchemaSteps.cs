using Microsoft.Data.Sqlite;

namespace Server.Hosting;

/// <summary>Schema steps of the parts that keep tables in the server's file (the accounts count theirs in the file's
/// user_version, as they always have). The table
/// schema_steps records how many of each part's steps have run, so every part keeps its own numbering; the steps
/// still to run run in order, in one transaction with the new count.</summary>
internal static class SchemaSteps
{
    public static void Apply(SqliteConnection connection, string part, IReadOnlyList<string> steps)
    {
        using (var create = connection.CreateCommand())
        {
            create.CommandText = "CREATE TABLE IF NOT EXISTS schema_steps (part TEXT PRIMARY KEY, steps INTEGER NOT NULL)";
            create.ExecuteNonQuery();
        }
        using var tx = connection.BeginTransaction();
        long done;
        using (var read = connection.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "SELECT steps FROM schema_steps WHERE part = $part";
            read.Parameters.AddWithValue("$part", part);
            done = read.ExecuteScalar() is long n ? n : 0;
        }
        for (var i = (int)done; i < steps.Count; i++)
        {
            using var step = connection.CreateCommand();
            step.Transaction = tx;
            step.CommandText = steps[i];
            step.ExecuteNonQuery();
        }
        using (var write = connection.CreateCommand())
        {
            write.Transaction = tx;
            write.CommandText = "INSERT INTO schema_steps (part, steps) VALUES ($part, $steps) ON CONFLICT (part) DO UPDATE SET steps = $steps";
            write.Parameters.AddWithValue("$part", part);
            write.Parameters.AddWithValue("$steps", steps.Count);
            write.ExecuteNonQuery();
        }
        tx.Commit();
    }
}
