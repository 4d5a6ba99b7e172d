using Npgsql;
using Server.Hosting;

namespace Server.Accounts;

/// <summary>The accounts and recovery codes in the server's PostgreSQL database. Every statement takes its values
/// as parameters.</summary>
public sealed class PostgresAccountStore : IAccountStore
{
    private const string UniqueViolation = "23505";
    private const string Columns =
        "id, \"user\", role, pass_hash, pass_salt, pass_iterations, real_name, country, tell, email, privacy, score, picname";

    private readonly PostgresDatabase _database;

    /// <summary>Puts the accounts' tables in place first: the other parts' tables refer to them.</summary>
    public PostgresAccountStore(PostgresDatabase database)
    {
        _database = database;
        AccountSchema.Apply(database);
        LimitEvents = new PostgresLimitEvents(database);
        CredentialProofs = new PostgresCredentialProofs(database);
    }

    public PostgresDatabase Database => _database;

    public ILimitEvents LimitEvents { get; }

    public ICredentialProofs CredentialProofs { get; }

    public InsertResult? Taken(string user, string? tell)
    {
        using var connection = _database.Open();
        return Taken(connection, user, tell);
    }

    public InsertResult Insert(NewAccount account, PasswordHash hash, DateTimeOffset now)
    {
        using var connection = _database.Open();
        if (Taken(connection, account.User, account.Tell) is { } taken)
            return taken;
        using var cmd = new NpgsqlCommand("""
            INSERT INTO accounts ("user", role, pass_hash, pass_salt, pass_iterations, real_name, country, tell, email,
                                  privacy, score, picname, created_at)
            VALUES (@user, @role, @hash, @salt, @iterations, @real, @country, @tell, @email, @privacy, @score, @picname, @created)
            """, connection);
        cmd.Parameters.AddWithValue("user", account.User);
        cmd.Parameters.AddWithValue("role", account.Role == Role.Contestant ? "p" : "v");
        cmd.Parameters.AddWithValue("hash", hash.Hash);
        cmd.Parameters.AddWithValue("salt", hash.Salt);
        cmd.Parameters.AddWithValue("iterations", hash.Iterations);
        cmd.Parameters.AddWithValue("real", account.RealName);
        cmd.Parameters.AddWithValue("country", account.Country);
        cmd.Parameters.Add(new NpgsqlParameter("tell", NpgsqlTypes.NpgsqlDbType.Text) { Value = (object?)account.Tell ?? DBNull.Value });
        cmd.Parameters.AddWithValue("email", account.Email);
        cmd.Parameters.AddWithValue("privacy", account.Privacy);
        cmd.Parameters.AddWithValue("score", account.Score);
        cmd.Parameters.AddWithValue("picname", account.PictureName);
        cmd.Parameters.AddWithValue("created", now.ToUniversalTime());
        try
        {
            cmd.ExecuteNonQuery();
            return InsertResult.Created;
        }
        // A registration of the same name or number committed since the check: the unique keys decide.
        catch (PostgresException e) when (e.SqlState == UniqueViolation)
        {
            return e.ConstraintName == "accounts_user_taken" ? InsertResult.UserTaken : InsertResult.TellTaken;
        }
    }

    public Account? Find(string user) => One($"SELECT {Columns} FROM accounts WHERE \"user\" = @v", user);

    public IReadOnlyList<Account> FindByEmail(string email) =>
        Many($"SELECT {Columns} FROM accounts WHERE lower(email) = lower(@v) ORDER BY id", email);

    public Account? FindById(long id) => One($"SELECT {Columns} FROM accounts WHERE id = @v", id);

    public IReadOnlyList<Account> TopViewers(int places) =>
        Many($"SELECT {Columns} FROM accounts WHERE role = 'v' ORDER BY score DESC, id LIMIT @v", places);

    public IReadOnlyList<Account> FindByIds(IReadOnlyList<long> ids) =>
        ids.Count == 0 ? [] : Many($"SELECT {Columns} FROM accounts WHERE id = ANY(@v)", ids.ToArray());

    public IReadOnlyList<CreditedScore> ViewerScores(long afterId, int count)
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand("SELECT id, score FROM accounts WHERE id > @after AND role = 'v' ORDER BY id LIMIT @count", connection);
        cmd.Parameters.AddWithValue("after", afterId);
        cmd.Parameters.AddWithValue("count", count);
        using var r = cmd.ExecuteReader();
        var list = new List<CreditedScore>(count);
        while (r.Read())
            list.Add(new CreditedScore(r.GetInt64(0), r.GetDouble(1)));
        return list;
    }

    public long ViewersBefore(Account viewer)
    {
        using var connection = _database.Open();
        // Two ranges of the viewers' order rather than one OR, so each is read from the index alone.
        using var cmd = new NpgsqlCommand("""
            SELECT (SELECT COUNT(*) FROM accounts WHERE role = 'v' AND score > @score)
                 + (SELECT COUNT(*) FROM accounts WHERE role = 'v' AND score = @score AND id < @id)
            """, connection);
        cmd.Parameters.AddWithValue("score", viewer.Score);
        cmd.Parameters.AddWithValue("id", viewer.Id);
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    public double? ViewerScore(string user)
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand("SELECT score FROM accounts WHERE \"user\" = @user AND role = 'v'", connection);
        cmd.Parameters.AddWithValue("user", user);
        return cmd.ExecuteScalar() is double score ? score : null;
    }

    /// <summary>The viewers' scores inside a transaction of the caller's, so what is credited commits with what it
    /// was credited for.</summary>
    public static PostgresScoreCredit Credit(NpgsqlConnection connection, NpgsqlTransaction tx) => new(connection, tx);

    public IReadOnlyList<(long Id, string PictureName)> PictureNames()
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand("SELECT id, picname FROM accounts", connection);
        using var r = cmd.ExecuteReader();
        var names = new List<(long, string)>();
        while (r.Read())
            names.Add((r.GetInt64(0), r.GetString(1)));
        return names;
    }

    public void SetPictureName(long accountId, string name) =>
        _database.Execute("UPDATE accounts SET picname = @name WHERE id = @id", ("name", name), ("id", accountId));

    public string? ReplacePictureName(long accountId, string name)
    {
        using var connection = _database.Open();
        // The old name is read under the row's lock, in the statement that replaces it.
        using var cmd = new NpgsqlCommand("""
            UPDATE accounts a SET picname = @name FROM (SELECT id, picname FROM accounts WHERE id = @id FOR UPDATE) old
            WHERE a.id = old.id RETURNING old.picname
            """, connection);
        cmd.Parameters.AddWithValue("name", name);
        cmd.Parameters.AddWithValue("id", accountId);
        return cmd.ExecuteScalar() as string;
    }

    public long Count()
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand("SELECT COUNT(*) FROM accounts", connection);
        return Convert.ToInt64(cmd.ExecuteScalar());
    }

    public void SetPassword(long accountId, PasswordHash hash) =>
        _database.Execute("UPDATE accounts SET pass_hash = @hash, pass_salt = @salt, pass_iterations = @iterations WHERE id = @id",
            ("hash", hash.Hash), ("salt", hash.Salt), ("iterations", hash.Iterations), ("id", accountId));

    public void SetPrivacy(long accountId) =>
        _database.Execute("UPDATE accounts SET privacy = TRUE WHERE id = @id", ("id", accountId));

    public void AddRecoveryCode(long accountId, byte[] codeHash, DateTimeOffset expires)
    {
        using var connection = _database.Open();
        using var tx = connection.BeginTransaction();
        using (var retire = new NpgsqlCommand("UPDATE recovery_codes SET used = TRUE WHERE account_id = @id", connection, tx))
        {
            retire.Parameters.AddWithValue("id", accountId);
            retire.ExecuteNonQuery();
        }
        using (var add = new NpgsqlCommand("INSERT INTO recovery_codes (account_id, code_hash, expires_at) VALUES (@id, @hash, @expires)", connection, tx))
        {
            add.Parameters.AddWithValue("id", accountId);
            add.Parameters.AddWithValue("hash", codeHash);
            add.Parameters.AddWithValue("expires", expires.ToUnixTimeMilliseconds());
            add.ExecuteNonQuery();
        }
        tx.Commit();
    }

    public long? FindRecoveryCode(long accountId, Func<byte[], bool> matches, DateTimeOffset now)
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand(
            "SELECT id, code_hash FROM recovery_codes WHERE account_id = @id AND NOT used AND expires_at > @now", connection);
        cmd.Parameters.AddWithValue("id", accountId);
        cmd.Parameters.AddWithValue("now", now.ToUnixTimeMilliseconds());
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            if (matches((byte[])reader[1]))
                return reader.GetInt64(0);
        return null;
    }

    public bool UseRecoveryCode(long codeId, DateTimeOffset now) =>
        _database.Execute("UPDATE recovery_codes SET used = TRUE WHERE id = @id AND NOT used AND expires_at > @now",
            ("id", codeId), ("now", now.ToUnixTimeMilliseconds())) == 1;

    private static InsertResult? Taken(NpgsqlConnection connection, string user, string? tell)
    {
        if (Exists(connection, "SELECT 1 FROM accounts WHERE \"user\" = @v", user))
            return InsertResult.UserTaken;
        if (tell is not null && Exists(connection, "SELECT 1 FROM accounts WHERE tell = @v", tell))
            return InsertResult.TellTaken;
        return null;
    }

    private static bool Exists(NpgsqlConnection connection, string sql, string value)
    {
        using var cmd = new NpgsqlCommand(sql, connection);
        cmd.Parameters.AddWithValue("v", value);
        return cmd.ExecuteScalar() is not null;
    }

    private Account? One(string sql, object value) => Many(sql, value) is [var one, ..] ? one : null;

    private List<Account> Many(string sql, object value)
    {
        using var connection = _database.Open();
        using var cmd = new NpgsqlCommand(sql, connection);
        cmd.Parameters.AddWithValue("v", value);
        using var r = cmd.ExecuteReader();
        var list = new List<Account>();
        while (r.Read())
            list.Add(new Account(
                r.GetInt64(0),
                r.GetString(1),
                r.GetString(2) == "p" ? Role.Contestant : Role.Viewer,
                new PasswordHash((byte[])r[3], (byte[])r[4], r.GetInt32(5)),
                r.GetString(6),
                r.GetInt32(7),
                r.IsDBNull(8) ? null : r.GetString(8),
                r.GetString(9),
                r.GetBoolean(10),
                r.GetDouble(11),
                r.GetString(12)));
        return list;
    }
}
