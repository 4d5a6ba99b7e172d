using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Server.Accounts;
using Server.Home;
using Server.Pictures;
using Server.Programme.Questions;
using Server.Programme.Storage;
using Server.Sponsors;

namespace Server.Hosting;

/// <summary>Every part's schema steps over one store, in the order their tables refer to each other (the accounts
/// first), as the parts run them at start; for "QuizServer migrate" and the copy into PostgreSQL. Each returns how
/// many steps of each part it ran.</summary>
internal static class StoreSchemas
{
    public static IReadOnlyList<(string Part, long Steps)> Apply(PostgresDatabase database)
    {
        var before = Recorded(database);
        AccountSchema.Apply(database);
        QuestionSchema.Apply(database);
        ProgrammeSchema.Apply(database);
        HomeSchema.Apply(database);
        PostgresAdVersionStore.ApplySchema(database);
        PictureSchema.Apply(database);
        return Ran(before, Recorded(database));
    }

    /// <summary>The data folder's SQLite file, with the move of its pictures to opaque names.</summary>
    public static IReadOnlyList<(string Part, long Steps)> Apply(Database database, string pictureFolder, Action<string> log)
    {
        var before = Recorded(database);
        var accounts = new SqliteAccountStore(database);
        ProgrammeSchema.Apply(database);
        HomeSchema.Apply(database);
        _ = new SqliteFormerPictureNames(database);
        OpaquePictureNames.Apply(database, accounts, new PictureFolder(pictureFolder), log);
        return Ran(before, Recorded(database));
    }

    /// <summary>One line of what ran: "accounts 1, programme 3" or that every part was up to date.</summary>
    public static string Describe(IReadOnlyList<(string Part, long Steps)> ran) =>
        ran.Count == 0
            ? "every part's schema was up to date, no step run"
            : $"{ran.Sum(r => r.Steps)} schema steps run ({string.Join(", ", ran.Select(r => $"{r.Part} {r.Steps}"))}); every part up to date";

    private static readonly string[] PartOrder = ["accounts", "questions", "programme", "home", "sponsors", "pictures"];

    private static IReadOnlyList<(string Part, long Steps)> Ran(Dictionary<string, long> before, Dictionary<string, long> after) =>
        [.. after.Where(a => a.Value > before.GetValueOrDefault(a.Key))
            .OrderBy(a => Array.IndexOf(PartOrder, a.Key) is var i and >= 0 ? i : PartOrder.Length).ThenBy(a => a.Key, StringComparer.Ordinal)
            .Select(a => (a.Key, a.Value - before.GetValueOrDefault(a.Key)))];

    private static Dictionary<string, long> Recorded(PostgresDatabase database)
    {
        using var connection = database.Open();
        using var exists = new NpgsqlCommand("SELECT to_regclass('schema_steps') IS NOT NULL", connection);
        return (bool)exists.ExecuteScalar()! ? Read(connection, "SELECT part, steps FROM schema_steps") : [];
    }

    // The accounts count theirs in the file's user_version.
    private static Dictionary<string, long> Recorded(Database database)
    {
        using var connection = database.Open();
        using var exists = new SqliteCommand("SELECT COUNT(*) FROM sqlite_master WHERE name = 'schema_steps'", connection);
        var recorded = (long)exists.ExecuteScalar()! > 0 ? Read(connection, "SELECT part, steps FROM schema_steps") : [];
        using var version = new SqliteCommand("PRAGMA user_version", connection);
        if ((long)version.ExecuteScalar()! is var steps and > 0)
            recorded["accounts"] = steps;
        return recorded;
    }

    private static Dictionary<string, long> Read(DbConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var recorded = new Dictionary<string, long>();
        while (r.Read())
            recorded[r.GetString(0)] = Convert.ToInt64(r.GetValue(1));
        return recorded;
    }
}
