using Microsoft.Data.Sqlite;
using Server.Hosting;

namespace Server.Accounts;

/// <summary>The accounts and recovery codes in the server's SQLite file. Every statement takes its values as
/// parameters.</summary>
public sealed class SqliteAccountStore : IAccountStore
{
    private readonly Database _database;

    /// <summary>Puts the accounts' tables in place first: the other parts' tables refer to them.</summary>
    public SqliteAccountStore(Database database)
    {
        _database = database;
        AccountSchema.Apply(database);
        LimitEvents = new SqliteLimitEvents(database);
        CredentialProofs = new SqliteCredentialProofs(database);
    }

    public Database Database => _database;

    public ILimitEvents LimitEvents { get; }

    public ICredentialProofs CredentialProofs { get; }

    public InsertResult? Taken(string user, string? tell)
    {
        using var connection = Open();
        if (Exists(connection, null, "user", user))
            return InsertResult.UserTaken;
        if (tell is not null && Exists(connection, null, "tell", tell))
            return InsertResult.TellTaken;
        return null;
    }

    public InsertResult Insert(NewAccount account, PasswordHash hash, DateTimeOffset now)
    {
        using var connection = Open();
        // Takes the write lock at once (BEGIN IMMEDIATE): two registrations of one name cannot both pass the check.
        using var tx = connection.BeginTransaction();
        if (Exists(connection, tx, "user", account.User))
            return InsertResult.UserTaken;
        if (account.Tell is not null && Exists(connection, tx, "tell", account.Tell))
            return InsertResult.TellTaken;
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = """
            INSERT INTO accounts (user, role, pass_hash, pass_salt, pass_iterations, real_name, country, tell, email,
                                  privacy, score, picname, created_at)
            VALUES ($user, $role, $hash, $salt, $iterations, $real, $country, $tell, $email, $privacy, $score, $picname, $created)
            """;
        cmd.Parameters.AddWithValue("$user", account.User);
        cmd.Parameters.AddWithValue("$role", account.Role == Role.Contestant ? "p" : "v");
        cmd.Parameters.AddWithValue("$hash", hash.Hash);
        cmd.Parameters.AddWithValue("$salt", hash.Salt);
        cmd.Parameters.AddWithValue("$iterations", hash.Iterations);
        cmd.Parameters.AddWithValue("$real", account.RealName);
        cmd.Parameters.AddWithValue("$country", account.Country);
        cmd.Parameters.AddWithValue("$tell", (object?)account.Tell ?? DBNull.Value);
        cmd.Parameters.AddWithValue("$email", account.Email);
        cmd.Parameters.AddWithValue("$privacy", account.Privacy ? 1 : 0);
        cmd.Parameters.AddWithValue("$score", account.Score);
        cmd.Parameters.AddWithValue("$picname", account.PictureName);
        cmd.Parameters.AddWithValue("$created", now.ToString("O"));
        cmd.ExecuteNonQuery();
        tx.Commit();
        return InsertResult.Created;
    }

    public Account? Find(string user)
    {
        using var connection = Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"SELECT {Columns} FROM accounts WHERE user = $user";
        cmd.Parameters.AddWithValue("$user", user);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    public IReadOnlyList<Account> FindByEmail(string email)
    {
        using var connection = Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"SELECT {Columns} FROM accounts WHERE email = $email ORDER BY id";
        cmd.Parameters.AddWithValue("$email", email);
        using var reader = cmd.ExecuteReader();
        var list = new List<Account>();
        while (reader.Read())
            list.Add(Read(reader));
        return list;
    }

    public Account? FindById(long id)
    {
        using var connection = Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = $"SELECT {Columns} FROM accounts WHERE id = $id";
        cmd.Parameters.AddWithValue("$id", id);
        using var reader = cmd.ExecuteReader();
        return reader.Read() ? Read(reader) : null;
    }

    public IReadOnlyList<Account> TopViewers(int places)
    {
        using var connection = Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = TopViewersQuery;
        cmd.Parameters.AddWithValue("$places", places);
        using var reader = cmd.ExecuteReader();
        var list = new List<Account>();
        while (reader.Read())
            list.Add(Read(reader));
        return list;
    }

    public long ViewersBefore(Account viewer)
    {
        using var connection = Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = ViewersBeforeQuery;
        cmd.Parameters.AddWithValue("$score", viewer.Score);
        cmd.Parameters.AddWithValue("$id", viewer.Id);
        return (long)cmd.ExecuteScalar()!;
    }

    public IReadOnlyList<Account> FindByIds(IReadOnlyList<long> ids)
    {
        if (ids.Count == 0)
            return [];
        using var connection = Open();
        using var cmd = connection.CreateCommand();
        var names = ids.Select((id, i) => "$id" + i).ToArray();
        cmd.CommandText = $"SELECT {Columns} FROM accounts WHERE id IN ({string.Join(", ", names)})";
        for (var i = 0; i < ids.Count; i++)
            cmd.Parameters.AddWithValue(names[i], ids[i]);
        using var reader = cmd.ExecuteReader();
        var list = new List<Account>();
        while (reader.Read())
            list.Add(Read(reader));
        return list;
    }

    public IReadOnlyList<CreditedScore> ViewerScores(long afterId, int count)
    {
        using var connection = Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT id, score FROM accounts WHERE id > $after AND role = 'v' ORDER BY id LIMIT $count";
        cmd.Parameters.AddWithValue("$after", afterId);
        cmd.Parameters.AddWithValue("$count", count);
        using var r = cmd.ExecuteReader();
        var list = new List<CreditedScore>(count);
        while (r.Read())
            list.Add(new CreditedScore(r.GetInt64(0), r.GetDouble(1)));
        return list;
    }

    // Both read through the index on the leaderboard's order (accounts_viewer_order), so neither scans the table.
    internal const string TopViewersQuery =
        $"SELECT {Columns} FROM accounts WHERE role = 'v' ORDER BY score DESC, id LIMIT $places";

    // Two ranges of the index rather than one OR, which SQLite would answer by reading every viewer.
    internal const string ViewersBeforeQuery = """
        SELECT (SELECT COUNT(*) FROM accounts WHERE role = 'v' AND score > $score)
             + (SELECT COUNT(*) FROM accounts WHERE role = 'v' AND score = $score AND id < $id)
        """;

    public double? ViewerScore(string user)
    {
        using var connection = Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT score FROM accounts WHERE user = $user AND role = 'v'";
        cmd.Parameters.AddWithValue("$user", user);
        return cmd.ExecuteScalar() is double score ? score : null;
    }

    /// <summary>The viewers' scores inside a transaction of the caller's, so what is credited commits with what it
    /// was credited for.</summary>
    public static ScoreCredit Credit(SqliteTransaction tx) => new(tx);

    public IReadOnlyList<(long Id, string PictureName)> PictureNames()
    {
        using var connection = Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT id, picname FROM accounts";
        using var r = cmd.ExecuteReader();
        var names = new List<(long, string)>();
        while (r.Read())
            names.Add((r.GetInt64(0), r.GetString(1)));
        return names;
    }

    public void SetPictureName(long accountId, string name) =>
        Execute("UPDATE accounts SET picname = $name WHERE id = $id", ("$name", name), ("$id", accountId));

    public string? ReplacePictureName(long accountId, string name)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        var old = ReplacePictureName(tx, accountId, name);
        tx.Commit();
        return old;
    }

    private static string? ReplacePictureName(SqliteTransaction tx, long accountId, string name)
    {
        string? old;
        using (var read = tx.Connection!.CreateCommand())
        {
            read.Transaction = tx;
            read.CommandText = "SELECT picname FROM accounts WHERE id = $id";
            read.Parameters.AddWithValue("$id", accountId);
            old = read.ExecuteScalar() as string;
        }
        using var write = tx.Connection.CreateCommand();
        write.Transaction = tx;
        write.CommandText = "UPDATE accounts SET picname = $name WHERE id = $id";
        write.Parameters.AddWithValue("$name", name);
        write.Parameters.AddWithValue("$id", accountId);
        write.ExecuteNonQuery();
        return old;
    }

    public long Count()
    {
        using var connection = Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM accounts";
        return (long)cmd.ExecuteScalar()!;
    }

    public void SetPassword(long accountId, PasswordHash hash)
    {
        Execute("UPDATE accounts SET pass_hash = $hash, pass_salt = $salt, pass_iterations = $iterations WHERE id = $id",
            ("$hash", hash.Hash), ("$salt", hash.Salt), ("$iterations", hash.Iterations), ("$id", accountId));
    }

    public void SetPrivacy(long accountId) =>
        Execute("UPDATE accounts SET privacy = 1 WHERE id = $id", ("$id", accountId));

    public void AddRecoveryCode(long accountId, byte[] codeHash, DateTimeOffset expires)
    {
        using var connection = Open();
        using var tx = connection.BeginTransaction();
        using (var retire = connection.CreateCommand())
        {
            retire.Transaction = tx;
            retire.CommandText = "UPDATE recovery_codes SET used = 1 WHERE account_id = $id";
            retire.Parameters.AddWithValue("$id", accountId);
            retire.ExecuteNonQuery();
        }
        using (var add = connection.CreateCommand())
        {
            add.Transaction = tx;
            add.CommandText = "INSERT INTO recovery_codes (account_id, code_hash, expires_at) VALUES ($id, $hash, $expires)";
            add.Parameters.AddWithValue("$id", accountId);
            add.Parameters.AddWithValue("$hash", codeHash);
            add.Parameters.AddWithValue("$expires", expires.ToUnixTimeMilliseconds());
            add.ExecuteNonQuery();
        }
        tx.Commit();
    }

    public long? FindRecoveryCode(long accountId, Func<byte[], bool> matches, DateTimeOffset now)
    {
        using var connection = Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT id, code_hash FROM recovery_codes WHERE account_id = $id AND used = 0 AND expires_at > $now";
        cmd.Parameters.AddWithValue("$id", accountId);
        cmd.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
            if (matches((byte[])reader[1]))
                return reader.GetInt64(0);
        return null;
    }

    public bool UseRecoveryCode(long codeId, DateTimeOffset now)
    {
        using var connection = Open();
        using var use = connection.CreateCommand();
        use.CommandText = "UPDATE recovery_codes SET used = 1 WHERE id = $id AND used = 0 AND expires_at > $now";
        use.Parameters.AddWithValue("$id", codeId);
        use.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        return use.ExecuteNonQuery() == 1;
    }

    private const string Columns =
        "id, user, role, pass_hash, pass_salt, pass_iterations, real_name, country, tell, email, privacy, score, picname";

    private static Account Read(SqliteDataReader r) => new(
        r.GetInt64(0),
        r.GetString(1),
        r.GetString(2) == "p" ? Role.Contestant : Role.Viewer,
        new PasswordHash((byte[])r[3], (byte[])r[4], r.GetInt32(5)),
        r.GetString(6),
        r.GetInt32(7),
        r.IsDBNull(8) ? null : r.GetString(8),
        r.GetString(9),
        r.GetInt64(10) != 0,
        r.GetDouble(11),
        r.GetString(12));

    private static bool Exists(SqliteConnection connection, SqliteTransaction? tx, string column, string value)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        // The column name is one of our own constants, never outside input.
        cmd.CommandText = $"SELECT 1 FROM accounts WHERE {column} = $value";
        cmd.Parameters.AddWithValue("$value", value);
        return cmd.ExecuteScalar() is not null;
    }

    private void Execute(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value);
        cmd.ExecuteNonQuery();
    }

    private SqliteConnection Open() => _database.Open();
}
