using Server.Hosting;

namespace Server.Home;

/// <summary>The home screen's tables: the participation requests and the operator's home settings, in the server's
/// SQLite file or its PostgreSQL database. Steps run in order; schema_steps records how many of this part's steps
/// have run. The viewers' order by score, which a file of an older server got from this part's first step, is the
/// accounts' own.</summary>
internal static class HomeSchema
{
    private const string Part = "home";

    private static readonly string[] SqliteSteps =
    [
        """
        CREATE TABLE home_settings (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        CREATE TABLE participation_requests (
            id INTEGER PRIMARY KEY,
            account_id INTEGER NOT NULL REFERENCES accounts (id) ON DELETE CASCADE,
            programme TEXT NOT NULL,
            kind TEXT NOT NULL CHECK (kind IN ('S', 'F')),
            name1 TEXT, name2 TEXT, name3 TEXT, name4 TEXT,
            created_at TEXT NOT NULL,
            UNIQUE (account_id, programme)
        );
        """,
    ];

    // The accounts' reference comes with the accounts' own tables in this database.
    private static readonly string[] PostgresSteps =
    [
        """
        CREATE TABLE home_settings (
            key TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        CREATE TABLE participation_requests (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            account_id BIGINT NOT NULL,
            programme TEXT NOT NULL,
            kind TEXT NOT NULL CHECK (kind IN ('S', 'F')),
            name1 TEXT, name2 TEXT, name3 TEXT, name4 TEXT,
            created_at TIMESTAMPTZ NOT NULL,
            UNIQUE (account_id, programme)
        );
        """,
    ];

    public static void Apply(Database database) => database.Apply(Part, SqliteSteps);

    public static void Apply(PostgresDatabase database) => database.Apply(Part, PostgresSteps);
}
