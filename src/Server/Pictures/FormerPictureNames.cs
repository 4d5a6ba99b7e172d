using Microsoft.Data.Sqlite;
using Npgsql;
using Server.Hosting;

namespace Server.Pictures;

/// <summary>The picture names each account had before its latest, which the client may still upload under; kept
/// beside the accounts, in the same database, so a name goes when its account goes.</summary>
public interface IFormerPictureNames
{
    void Record(long accountId, string name);

    IReadOnlyList<string> Of(long accountId);
}

/// <summary>The former picture names in the server's SQLite file.</summary>
public sealed class SqliteFormerPictureNames : IFormerPictureNames
{
    private readonly Database _database;

    public SqliteFormerPictureNames(Database database)
    {
        _database = database;
        // Not a recorded step: the file's "pictures" record stands for the move to opaque names (OpaquePictureNames),
        // which an older server made this table with.
        using var connection = database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = """
            CREATE TABLE IF NOT EXISTS former_picnames (
                name TEXT PRIMARY KEY,
                account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE
            )
            """;
        cmd.ExecuteNonQuery();
    }

    public void Record(long accountId, string name)
    {
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "INSERT OR IGNORE INTO former_picnames (name, account_id) VALUES ($name, $id)";
        cmd.Parameters.AddWithValue("$name", name);
        cmd.Parameters.AddWithValue("$id", accountId);
        cmd.ExecuteNonQuery();
    }

    public IReadOnlyList<string> Of(long accountId)
    {
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT name FROM former_picnames WHERE account_id = $id";
        cmd.Parameters.AddWithValue("$id", accountId);
        using var r = cmd.ExecuteReader();
        var names = new List<string>();
        while (r.Read())
            names.Add(r.GetString(0));
        return names;
    }
}

/// <summary>The former picture names in the server's PostgreSQL database, referring to its accounts.</summary>
public sealed class PostgresFormerPictureNames : IFormerPictureNames
{
    private readonly PostgresDatabase _database;

    public PostgresFormerPictureNames(PostgresDatabase database)
    {
        _database = database;
        PictureSchema.Apply(database);
    }

    public void Record(long accountId, string name) =>
        _database.Execute("INSERT INTO former_picnames (name, account_id) VALUES (@name, @id) ON CONFLICT (name) DO NOTHING",
            ("name", name), ("id", accountId));

    public IReadOnlyList<string> Of(long accountId)
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand("SELECT name FROM former_picnames WHERE account_id = @id", connection);
        cmd.Parameters.AddWithValue("id", accountId);
        using var r = cmd.ExecuteReader();
        var names = new List<string>();
        while (r.Read())
            names.Add(r.GetString(0));
        return names;
    }
}
