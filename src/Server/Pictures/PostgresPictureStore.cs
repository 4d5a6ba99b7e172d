using Npgsql;
using NpgsqlTypes;
using Server.Hosting;

namespace Server.Pictures;

/// <summary>The pictures in the server's PostgreSQL database, one row per name with its type and entity tag.</summary>
public sealed class PostgresPictureStore : IPictureStore
{
    private readonly PostgresDatabase _database;

    public PostgresPictureStore(PostgresDatabase database)
    {
        _database = database;
        PictureSchema.Apply(database);
    }

    public StoredPicture? Read(string key)
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand("SELECT content, type, etag FROM pictures WHERE key = @key", connection);
        cmd.Parameters.AddWithValue("key", key);
        using var r = cmd.ExecuteReader();
        return r.Read() ? new StoredPicture((byte[])r.GetValue(0), r.GetString(1), r.GetString(2)) : null;
    }

    public void Write(string key, byte[] content)
    {
        var type = PictureKeys.TypeFor(key, content);
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand("""
            INSERT INTO pictures (key, content, type, etag) VALUES (@key, @content, @type, @etag)
            ON CONFLICT (key) DO UPDATE SET content = EXCLUDED.content, type = EXCLUDED.type, etag = EXCLUDED.etag
            """, connection);
        cmd.Parameters.AddWithValue("key", key);
        cmd.Parameters.Add(new NpgsqlParameter("content", NpgsqlDbType.Bytea) { Value = content });
        cmd.Parameters.AddWithValue("type", type);
        cmd.Parameters.AddWithValue("etag", StoredPicture.TagOf(content));
        cmd.ExecuteNonQuery();
    }

    public void Delete(string key) => _database.Execute("DELETE FROM pictures WHERE key = @key", ("key", key));
}
