using System.Text.Json;
using System.Text.Json.Nodes;
using Npgsql;
using Server.Hosting;

namespace Server.Sponsors;

/// <summary>The ad version with the fingerprint of the list it was given for.</summary>
public sealed record AdVersion(int Version, string Fingerprint)
{
    public static readonly AdVersion None = new(0, "");
}

/// <summary>Where the ad version is kept across restarts: beside the media in the sponsor folder, or in the server's
/// PostgreSQL database. A version that cannot be read starts again from <see cref="AdVersion.None"/>; one that cannot
/// be kept is logged, and the server goes on with it in memory.</summary>
public interface IAdVersionStore
{
    AdVersion Read();
    void Write(AdVersion version);
}

/// <summary>The ad version in a small JSON file of the sponsor folder, replaced whole at each write.</summary>
public sealed class FileAdVersionStore(string folder, Action<string> log) : IAdVersionStore
{
    public const string StateFile = ".version";

    private string PathOf => Path.Combine(folder, StateFile);

    public AdVersion Read()
    {
        try
        {
            if (File.Exists(PathOf) && JsonNode.Parse(File.ReadAllText(PathOf)) is JsonObject state
                && state["version"]?.GetValue<int>() is { } version && state["fingerprint"]?.GetValue<string>() is { } fingerprint)
                return new AdVersion(version, fingerprint);
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            log($"sponsors: {StateFile} unreadable ({e.Message}); the ad version starts again");
        }
        return AdVersion.None;
    }

    public void Write(AdVersion version)
    {
        var temp = PathOf + ".tmp";
        try
        {
            File.WriteAllText(temp, new JsonObject { ["version"] = version.Version, ["fingerprint"] = version.Fingerprint }.ToJsonString());
            File.Move(temp, PathOf, overwrite: true);
        }
        catch (IOException e)
        {
            log($"sponsors: the ad version could not be kept: {e.Message}");
        }
    }
}

/// <summary>The ad version in one row of the server's PostgreSQL database.</summary>
public sealed class PostgresAdVersionStore : IAdVersionStore
{
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE ad_version (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            version INTEGER NOT NULL,
            fingerprint TEXT NOT NULL
        );
        """,
    ];

    private readonly PostgresDatabase _database;
    private readonly Action<string> _log;

    public PostgresAdVersionStore(PostgresDatabase database, Action<string> log)
    {
        _database = database;
        _log = log;
        ApplySchema(database);
    }

    internal static void ApplySchema(PostgresDatabase database) => database.Apply("sponsors", Steps);

    public AdVersion Read()
    {
        try
        {
            using var connection = _database.Open();
            using var cmd = new NpgsqlCommand("SELECT version, fingerprint FROM ad_version WHERE id = 1", connection);
            using var r = cmd.ExecuteReader();
            return r.Read() ? new AdVersion(r.GetInt32(0), r.GetString(1)) : AdVersion.None;
        }
        catch (NpgsqlException e)
        {
            _log($"sponsors: the ad version is unreadable ({e.Message}); it starts again");
            return AdVersion.None;
        }
    }

    public void Write(AdVersion version)
    {
        try
        {
            using var connection = _database.Open();
            using var cmd = new NpgsqlCommand("""
                INSERT INTO ad_version (id, version, fingerprint) VALUES (1, @version, @fingerprint)
                ON CONFLICT (id) DO UPDATE SET version = EXCLUDED.version, fingerprint = EXCLUDED.fingerprint
                """, connection);
            cmd.Parameters.AddWithValue("version", version.Version);
            cmd.Parameters.AddWithValue("fingerprint", version.Fingerprint);
            cmd.ExecuteNonQuery();
        }
        catch (NpgsqlException e)
        {
            _log($"sponsors: the ad version could not be kept: {e.Message}");
        }
    }
}
