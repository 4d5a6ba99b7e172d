using Npgsql;
using Server.Hosting;

namespace Server.Accounts;

/// <summary>The verified credentials in the server's PostgreSQL database, as in the SQLite file.</summary>
public sealed class PostgresCredentialProofs(PostgresDatabase database) : ICredentialProofs
{
    public (byte[] Proof, DateTimeOffset Expires)? Load(long accountId, DateTimeOffset now)
    {
        using var connection = database.Open();
        using var cmd = new NpgsqlCommand("SELECT proof, expires_at FROM verified_credentials WHERE account_id = @id AND expires_at > @now", connection);
        cmd.Parameters.AddWithValue("id", accountId);
        cmd.Parameters.AddWithValue("now", now.ToUnixTimeMilliseconds());
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? ((byte[])reader[0], DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1))) : null;
    }

    public void Save(long accountId, byte[] proof, DateTimeOffset expires) =>
        database.Execute("""
            INSERT INTO verified_credentials (account_id, proof, expires_at) VALUES (@id, @proof, @expires)
            ON CONFLICT (account_id) DO UPDATE SET proof = EXCLUDED.proof, expires_at = EXCLUDED.expires_at
            """, ("id", accountId), ("proof", proof), ("expires", expires.ToUnixTimeMilliseconds()));

    public void Delete(long accountId) =>
        database.Execute("DELETE FROM verified_credentials WHERE account_id = @id", ("id", accountId));

    public void Prune(DateTimeOffset now) =>
        database.Execute("DELETE FROM verified_credentials WHERE expires_at <= @now", ("now", now.ToUnixTimeMilliseconds()));
}
