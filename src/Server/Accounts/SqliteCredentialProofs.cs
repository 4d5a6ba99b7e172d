using Server.Hosting;

namespace Server.Accounts;

/// <summary>The verified credentials in the server's SQLite file (table verified_credentials: account id, proof,
/// expiry in Unix milliseconds).</summary>
public sealed class SqliteCredentialProofs(Database database) : ICredentialProofs
{
    public (byte[] Proof, DateTimeOffset Expires)? Load(long accountId, DateTimeOffset now)
    {
        using var connection = database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT proof, expires_at FROM verified_credentials WHERE account_id = $id AND expires_at > $now";
        cmd.Parameters.AddWithValue("$id", accountId);
        cmd.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? ((byte[])reader[0], DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1))) : null;
    }

    public void Save(long accountId, byte[] proof, DateTimeOffset expires)
    {
        using var connection = database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = """
            INSERT INTO verified_credentials (account_id, proof, expires_at) VALUES ($id, $proof, $expires)
            ON CONFLICT (account_id) DO UPDATE SET proof = $proof, expires_at = $expires
            """;
        cmd.Parameters.AddWithValue("$id", accountId);
        cmd.Parameters.AddWithValue("$proof", proof);
        cmd.Parameters.AddWithValue("$expires", expires.ToUnixTimeMilliseconds());
        cmd.ExecuteNonQuery();
    }

    public void Delete(long accountId)
    {
        using var connection = database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "DELETE FROM verified_credentials WHERE account_id = $id";
        cmd.Parameters.AddWithValue("$id", accountId);
        cmd.ExecuteNonQuery();
    }

    public void Prune(DateTimeOffset now)
    {
        using var connection = database.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "DELETE FROM verified_credentials WHERE expires_at <= $now";
        cmd.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        cmd.ExecuteNonQuery();
    }
}
