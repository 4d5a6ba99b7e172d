using System.Collections.Concurrent;

using Server.Hosting;

namespace Server.Accounts;

/// <summary>The verified credentials in the server's SQLite file (table verified_credentials: account id, proof,
/// expiry), with an in-memory front: a check the front can answer reads nothing. The front is filled from the file
/// when it has nothing for the account or its proof does not match (another server may have verified since).</summary>
public sealed class SqliteCredentialCache(Database database, byte[] key, TimeSpan lifetime) : ICredentialCache
{
    private const int RemembersBetweenPrunes = 256;
    private readonly ConcurrentDictionary<long, Entry> _front = new();
    private int _remembersSincePrune;

    private sealed record Entry(byte[] Proof, DateTimeOffset Expires);

    public TimeSpan Lifetime => lifetime;

    public bool Holds(Account account, string password, DateTimeOffset now)
    {
        var expected = CredentialProof.Of(key, account.Id, account.Password, password);
        if (_front.TryGetValue(account.Id, out var entry) && Valid(entry, expected, now))
            return true;
        if (Load(account.Id, now) is not { } stored)
        {
            _front.TryRemove(account.Id, out _);
            return false;
        }
        _front[account.Id] = stored;
        return Valid(stored, expected, now);
    }

    public void Remember(Account account, string password, DateTimeOffset now)
    {
        var entry = new Entry(CredentialProof.Of(key, account.Id, account.Password, password), now + lifetime);
        using var connection = database.Open();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = """
                INSERT INTO verified_credentials (account_id, proof, expires_at) VALUES ($id, $proof, $expires)
                ON CONFLICT (account_id) DO UPDATE SET proof = $proof, expires_at = $expires
                """;
            cmd.Parameters.AddWithValue("$id", account.Id);
            cmd.Parameters.AddWithValue("$proof", entry.Proof);
            cmd.Parameters.AddWithValue("$expires", entry.Expires.ToUnixTimeMilliseconds());
            cmd.ExecuteNonQuery();
        }
        _front[account.Id] = entry;
        if (Interlocked.Increment(ref _remembersSincePrune) % RemembersBetweenPrunes == 0)
            Prune(connection, now);
    }

    public void Forget(long accountId)
    {
        _front.TryRemove(accountId, out _);
        using var connection = database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "DELETE FROM verified_credentials WHERE account_id = $id";
        cmd.Parameters.AddWithValue("$id", accountId);
        cmd.ExecuteNonQuery();
    }

    private static bool Valid(Entry entry, byte[] expected, DateTimeOffset now) =>
        entry.Expires > now && System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(entry.Proof, expected);

    private Entry? Load(long accountId, DateTimeOffset now)
    {
        using var connection = database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT proof, expires_at FROM verified_credentials WHERE account_id = $id AND expires_at > $now";
        cmd.Parameters.AddWithValue("$id", accountId);
        cmd.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? new Entry((byte[])reader[0], DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1))) : null;
    }

    private void Prune(Microsoft.Data.Sqlite.SqliteConnection connection, DateTimeOffset now)
    {
        foreach (var (id, entry) in _front)
            if (entry.Expires <= now)
                _front.TryRemove(id, out _);
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "DELETE FROM verified_credentials WHERE expires_at <= $now";
        cmd.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        cmd.ExecuteNonQuery();
    }
}
