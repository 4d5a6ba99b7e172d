using Server.Hosting;

namespace Server.Accounts;

/// <summary>The login limits' events in the server's SQLite file.</summary>
public sealed class SqliteLimitEvents(Database database) : ILimitEvents
{
    public int Count(string kind, string key, DateTimeOffset since)
    {
        using var connection = database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM limit_events WHERE kind = $kind AND key = $key AND at > $since";
        cmd.Parameters.AddWithValue("$kind", kind);
        cmd.Parameters.AddWithValue("$key", key);
        cmd.Parameters.AddWithValue("$since", since.ToUnixTimeMilliseconds());
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    public void Record(string kind, string key, DateTimeOffset at) =>
        Execute("INSERT INTO limit_events (kind, key, at) VALUES ($kind, $key, $at)",
            ("$kind", kind), ("$key", key), ("$at", at.ToUnixTimeMilliseconds()));

    public void Clear(string kind, string key) =>
        Execute("DELETE FROM limit_events WHERE kind = $kind AND key = $key", ("$kind", kind), ("$key", key));

    public void Prune(string kind, DateTimeOffset before) =>
        Execute("DELETE FROM limit_events WHERE kind = $kind AND at <= $before", ("$kind", kind), ("$before", before.ToUnixTimeMilliseconds()));

    private void Execute(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }
}
