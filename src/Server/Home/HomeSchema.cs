using Server.Hosting;

namespace Server.Home;

/// <summary>The home screen's tables in the server's SQLite file: the participation requests and the operator's home
/// settings. Steps run in order; schema_steps records how many of this part's steps have run. The viewers' order by
/// score, which a file of an older server got from this part's first step, is the accounts' own.</summary>
internal static class HomeSchema
{
    private const string Part = "home";

    private static readonly string[] Steps =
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

    public static void Apply(Database database) => database.Apply(Part, Steps);
}
