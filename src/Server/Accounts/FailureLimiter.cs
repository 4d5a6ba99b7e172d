using Server.Hosting;

namespace Server.Accounts;

/// <summary>Counts events per key inside a sliding window. The events are kept in the database, so a restart
/// does not hand an attacker a fresh allowance.</summary>
public sealed class FailureLimiter(Database database, string kind, int limit, TimeSpan window, TimeProvider time)
{
    private const int RecordsBetweenPrunes = 256;
    private int _recordsSincePrune;

    public int Limit => limit;

    public int Count(string key)
    {
        using var connection = database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM limit_events WHERE kind = $kind AND key = $key AND at > $since";
        cmd.Parameters.AddWithValue("$kind", kind);
        cmd.Parameters.AddWithValue("$key", key);
        cmd.Parameters.AddWithValue("$since", (time.GetUtcNow() - window).ToUnixTimeMilliseconds());
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    public bool IsBlocked(string key) => Count(key) >= limit;

    public void Record(string key)
    {
        var now = time.GetUtcNow();
        using var connection = database.Open();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "INSERT INTO limit_events (kind, key, at) VALUES ($kind, $key, $at)";
            cmd.Parameters.AddWithValue("$kind", kind);
            cmd.Parameters.AddWithValue("$key", key);
            cmd.Parameters.AddWithValue("$at", now.ToUnixTimeMilliseconds());
            cmd.ExecuteNonQuery();
        }
        if (Interlocked.Increment(ref _recordsSincePrune) % RecordsBetweenPrunes != 0)
            return;
        using var prune = connection.CreateCommand();
        prune.CommandText = "DELETE FROM limit_events WHERE kind = $kind AND at <= $before";
        prune.Parameters.AddWithValue("$kind", kind);
        prune.Parameters.AddWithValue("$before", (now - window).ToUnixTimeMilliseconds());
        prune.ExecuteNonQuery();
    }

    public void Clear(string key)
    {
        using var connection = database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "DELETE FROM limit_events WHERE kind = $kind AND key = $key";
        cmd.Parameters.AddWithValue("$kind", kind);
        cmd.Parameters.AddWithValue("$key", key);
        cmd.ExecuteNonQuery();
    }
}
