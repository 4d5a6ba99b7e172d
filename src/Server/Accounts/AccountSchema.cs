using Microsoft.Data.Sqlite;

namespace Server.Accounts;

/// <summary>The accounts' tables in the server's SQLite file or its PostgreSQL database. Steps run in order; the
/// SQLite file's user_version records how many have run there, as it always has, and PostgreSQL's schema_steps
/// here.</summary>
internal static class AccountSchema
{
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE accounts (
            id INTEGER PRIMARY KEY,
            user TEXT NOT NULL UNIQUE,
            role TEXT NOT NULL CHECK (role IN ('v', 'p')),
            pass_hash BLOB NOT NULL,
            pass_salt BLOB NOT NULL,
            pass_iterations INTEGER NOT NULL,
            real_name TEXT NOT NULL,
            country INTEGER NOT NULL,
            tell TEXT UNIQUE,
            email TEXT NOT NULL COLLATE NOCASE,
            privacy INTEGER NOT NULL,
            score REAL NOT NULL,
            picname TEXT NOT NULL,
            created_at TEXT NOT NULL
        );
        CREATE INDEX accounts_email ON accounts (email);
        CREATE TABLE recovery_codes (
            id INTEGER PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            code_hash BLOB NOT NULL,
            expires_at INTEGER NOT NULL,
            used INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX recovery_codes_account ON recovery_codes (account_id);
        """,
        """
        CREATE TABLE limit_events (
            kind TEXT NOT NULL,
            key TEXT NOT NULL,
            at INTEGER NOT NULL
        );
        CREATE INDEX limit_events_key ON limit_events (kind, key, at);
        """,
        """
        CREATE TABLE verified_credentials (
            account_id INTEGER PRIMARY KEY REFERENCES accounts (id) ON DELETE CASCADE,
            proof BLOB NOT NULL,
            expires_at INTEGER NOT NULL
        );
        """,
        // The leaderboard and every rank read the viewers in this order: highest score first, ties to the earlier
        // registration. The index holds it, so neither reads the whole table. A file the home screen's first step
        // already gave it keeps it.
        """
        CREATE INDEX IF NOT EXISTS accounts_viewer_order ON accounts (role, score DESC, id);
        """,
    ];

    // The SQLite file's four steps as one: this database never had the earlier forms. The column "user" is quoted,
    // being a word of PostgreSQL's own; an address is found in any letter case through lower(email), as the SQLite
    // column's NOCASE does.
    private static readonly string[] PostgresSteps =
    [
        """
        CREATE TABLE accounts (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            "user" TEXT NOT NULL CONSTRAINT accounts_user_taken UNIQUE,
            role TEXT NOT NULL CHECK (role IN ('v', 'p')),
            pass_hash BYTEA NOT NULL,
            pass_salt BYTEA NOT NULL,
            pass_iterations INTEGER NOT NULL,
            real_name TEXT NOT NULL,
            country INTEGER NOT NULL,
            tell TEXT CONSTRAINT accounts_tell_taken UNIQUE,
            email TEXT NOT NULL,
            privacy BOOLEAN NOT NULL,
            score DOUBLE PRECISION NOT NULL,
            picname TEXT NOT NULL,
            created_at TIMESTAMPTZ NOT NULL
        );
        CREATE INDEX accounts_email ON accounts (lower(email));
        CREATE INDEX accounts_viewer_order ON accounts (role, score DESC, id);
        CREATE TABLE recovery_codes (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            account_id BIGINT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            code_hash BYTEA NOT NULL,
            expires_at BIGINT NOT NULL,
            used BOOLEAN NOT NULL DEFAULT FALSE
        );
        CREATE INDEX recovery_codes_account ON recovery_codes (account_id);
        CREATE TABLE limit_events (
            kind TEXT NOT NULL,
            key TEXT NOT NULL,
            at BIGINT NOT NULL
        );
        CREATE INDEX limit_events_key ON limit_events (kind, key, at);
        CREATE TABLE verified_credentials (
            account_id BIGINT PRIMARY KEY REFERENCES accounts (id) ON DELETE CASCADE,
            proof BYTEA NOT NULL,
            expires_at BIGINT NOT NULL
        );
        """,
    ];

    public static void Apply(Hosting.PostgresDatabase database) => database.Apply("accounts", PostgresSteps);

    public static void Apply(Hosting.Database database)
    {
        using var connection = database.Open();
        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version"));
        if (version > Steps.Length)
            throw Hosting.SchemaSteps.TooNew("accounts", version, Steps.Length);
        for (var i = version; i < Steps.Length; i++)
        {
            using var tx = connection.BeginTransaction();
            using (var cmd = connection.CreateCommand())
            {
                cmd.Transaction = tx;
                cmd.CommandText = Steps[i];
                cmd.ExecuteNonQuery();
            }
            using (var cmd = connection.CreateCommand())
            {
                cmd.Transaction = tx;
                // PRAGMA takes no parameters; the value is our own loop counter.
                cmd.CommandText = $"PRAGMA user_version = {i + 1}";
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}
