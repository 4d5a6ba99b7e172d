using System.Globalization;
using Microsoft.Data.Sqlite;
using Protocol;
using Server.Hosting;

namespace Server.Home;

/// <summary>The home screen's tables in the server's SQLite file.</summary>
public sealed class SqliteHomeStore : IHomeStore
{
    private readonly Database _database;

    public SqliteHomeStore(Database database)
    {
        _database = database;
        HomeSchema.Apply(database);
    }

    public string? Setting(string key)
    {
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT value FROM home_settings WHERE key = $key";
        cmd.Parameters.AddWithValue("$key", key);
        return cmd.ExecuteScalar() as string;
    }

    public void SetSetting(string key, string value)
    {
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "INSERT INTO home_settings (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = $value";
        cmd.Parameters.AddWithValue("$key", key);
        cmd.Parameters.AddWithValue("$value", value);
        cmd.ExecuteNonQuery();
    }

    public bool Add(RequestRow request)
    {
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = """
            INSERT INTO participation_requests (account_id, programme, kind, name1, name2, name3, name4, created_at)
            VALUES ($account, $programme, $kind, $n1, $n2, $n3, $n4, $at)
            ON CONFLICT (account_id, programme) DO NOTHING
            """;
        cmd.Parameters.AddWithValue("$account", request.AccountId);
        cmd.Parameters.AddWithValue("$programme", request.Programme);
        cmd.Parameters.AddWithValue("$kind", request.Kind);
        for (var i = 1; i <= GroupRequest.Count; i++)
            cmd.Parameters.AddWithValue("$n" + i, i <= request.Names.Count ? request.Names[i - 1] : DBNull.Value);
        cmd.Parameters.AddWithValue("$at", request.At.ToString("O", CultureInfo.InvariantCulture));
        return cmd.ExecuteNonQuery() == 1;
    }

    public IReadOnlyList<RequestRow> All()
    {
        using var connection = _database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = """
            SELECT account_id, programme, kind, name1, name2, name3, name4, created_at FROM participation_requests ORDER BY id
            """;
        using var r = cmd.ExecuteReader();
        var list = new List<RequestRow>();
        while (r.Read())
            list.Add(new RequestRow(r.GetInt64(0), r.GetString(1), r.GetString(2),
                Enumerable.Range(3, GroupRequest.Count).Where(i => !r.IsDBNull(i)).Select(r.GetString).ToList(),
                DateTimeOffset.Parse(r.GetString(7), CultureInfo.InvariantCulture)));
        return list;
    }
}
