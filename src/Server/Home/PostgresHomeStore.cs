using Npgsql;
using NpgsqlTypes;
using Protocol;
using Server.Hosting;

namespace Server.Home;

/// <summary>The home screen's tables in the server's PostgreSQL database.</summary>
public sealed class PostgresHomeStore : IHomeStore
{
    private readonly PostgresDatabase _database;

    public PostgresHomeStore(PostgresDatabase database)
    {
        _database = database;
        HomeSchema.Apply(database);
    }

    public string? Setting(string key)
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand("SELECT value FROM home_settings WHERE key = @key", connection);
        cmd.Parameters.AddWithValue("key", key);
        return cmd.ExecuteScalar() as string;
    }

    public void SetSetting(string key, string value)
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand(
            "INSERT INTO home_settings (key, value) VALUES (@key, @value) ON CONFLICT (key) DO UPDATE SET value = EXCLUDED.value", connection);
        cmd.Parameters.AddWithValue("key", key);
        cmd.Parameters.AddWithValue("value", value);
        cmd.ExecuteNonQuery();
    }

    public bool Add(RequestRow request)
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand("""
            INSERT INTO participation_requests (account_id, programme, kind, name1, name2, name3, name4, created_at)
            VALUES (@account, @programme, @kind, @n1, @n2, @n3, @n4, @at)
            ON CONFLICT (account_id, programme) DO NOTHING
            """, connection);
        cmd.Parameters.AddWithValue("account", request.AccountId);
        cmd.Parameters.AddWithValue("programme", request.Programme);
        cmd.Parameters.AddWithValue("kind", request.Kind);
        for (var i = 1; i <= GroupRequest.Count; i++)
            cmd.Parameters.Add(new NpgsqlParameter("n" + i, NpgsqlDbType.Text) { Value = i <= request.Names.Count ? request.Names[i - 1] : DBNull.Value });
        cmd.Parameters.AddWithValue("at", request.At.ToUniversalTime());
        return cmd.ExecuteNonQuery() == 1;
    }

    public IReadOnlyList<RequestRow> All()
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand(
            "SELECT account_id, programme, kind, name1, name2, name3, name4, created_at FROM participation_requests ORDER BY id", connection);
        using var r = cmd.ExecuteReader();
        var list = new List<RequestRow>();
        while (r.Read())
            list.Add(new RequestRow(r.GetInt64(0), r.GetString(1), r.GetString(2),
                Enumerable.Range(3, GroupRequest.Count).Where(i => !r.IsDBNull(i)).Select(r.GetString).ToList(),
                r.GetFieldValue<DateTimeOffset>(7)));
        return list;
    }
}
