using Server.Hosting;

namespace Server.Pictures;

/// <summary>The pictures' tables in the server's PostgreSQL database: the pictures themselves, one row per name, and
/// the names each account had before (beside its accounts, which must be in place first). In the SQLite file the
/// former names are this part's own table (<see cref="SqliteFormerPictureNames"/>) and the pictures are files.</summary>
internal static class PictureSchema
{
    public const string Part = "pictures";

    private static readonly string[] PostgresSteps =
    [
        $"""
        CREATE TABLE pictures (
            key TEXT PRIMARY KEY,
            content BYTEA NOT NULL CHECK (octet_length(content) <= {PictureKeys.MaxBytes}),
            type TEXT NOT NULL CHECK (type IN ('image/jpeg', 'image/png')),
            etag TEXT NOT NULL
        );
        CREATE TABLE former_picnames (
            name TEXT PRIMARY KEY,
            account_id BIGINT NOT NULL REFERENCES accounts (id) ON DELETE CASCADE
        );
        CREATE INDEX former_picnames_account ON former_picnames (account_id);
        """,
    ];

    public static void Apply(PostgresDatabase database) => database.Apply(Part, PostgresSteps);
}
