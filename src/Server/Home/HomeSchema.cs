using Microsoft.Data.Sqlite;
using Server.Accounts;

namespace Server.Home;

/// <summary>The home screen's tables and indexes in the server's SQLite file: the viewers' order by score, the
/// participation requests and the operator's home settings. Steps run in order; schema_steps records how many of
/// this part's steps have run.</summary>
internal static class HomeSchema
{
    private const string Part = "home";

    private static readonly string[] Steps =
    [
        // The leaderboard and every rank read the viewers in this order: highest score first, ties to the earlier
        // registration. The index holds it, so neither reads the whole table.
        """
        CREATE INDEX accounts_viewer_order ON accounts (role, score DESC, id);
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

    public static void Apply(SqliteConnection connection) => SchemaSteps.Apply(connection, Part, Steps);
}
