using Microsoft.Data.Sqlite;

namespace Server.Hosting;

/// <summary>The server's one SQLite file (WAL), handed to every part that keeps tables. It holds password hashes and
/// recovery codes, so it and its journal files are readable by the server's user alone. Each part puts its own tables
/// in place with <see cref="Apply"/>; none reads or writes another part's tables but through that part's type.</summary>
public sealed class Database
{
    public static readonly TimeSpan DefaultBusyTimeout = TimeSpan.FromSeconds(5);

    private readonly string _connectionString;
    private readonly int _busyMilliseconds;

    public Database(string path, TimeSpan busyTimeout)
    {
        Path = System.IO.Path.GetFullPath(path);
        _busyMilliseconds = (int)busyTimeout.TotalMilliseconds;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            ForeignKeys = true,
            Pooling = true,
            // The managed retry loop and SQLite's own busy handler give up at the same moment.
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyTimeout.TotalSeconds)),
        }.ToString();
        Restrict();
        using var connection = Open();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "PRAGMA journal_mode = WAL";
            cmd.ExecuteNonQuery();
        }
        Restrict();
    }

    public string Path { get; }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var cmd = connection.CreateCommand();
        // A writer that finds the file locked waits this long before the statement fails, instead of failing at once.
        cmd.CommandText = $"PRAGMA busy_timeout = {_busyMilliseconds}";
        cmd.ExecuteNonQuery();
        return connection;
    }

    /// <summary>A connection of its own, not pooled, whose every commit reaches the disk before it returns: for a writer
    /// that acknowledges what it has written.</summary>
    public SqliteConnection OpenDurable()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var cmd = connection.CreateCommand();
        // In WAL mode FULL makes every commit reach the disk before it returns; NORMAL would survive a killed
        // process but not a lost machine, and an acknowledgement promises both. The writer never checkpoints itself.
        cmd.CommandText = "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 5000; PRAGMA wal_autocheckpoint = 0;";
        cmd.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Runs the steps of <paramref name="part"/>'s schema that have not run yet (see <see cref="SchemaSteps"/>).</summary>
    public void Apply(string part, IReadOnlyList<string> steps)
    {
        using var connection = Open();
        SchemaSteps.Apply(connection, part, steps);
    }

    /// <summary>Creates the file owner-only before SQLite first opens it (SQLite gives its journal files the same
    /// mode), and tightens the files an older server left world-readable.</summary>
    private void Restrict()
    {
        if (OperatingSystem.IsWindows())
            return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(Path))
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using var created = new FileStream(Path, new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate,
                Access = FileAccess.Write,
                UnixCreateMode = ownerOnly,
            });
        }
        foreach (var file in new[] { Path, Path + "-wal", Path + "-shm", Path + "-journal" })
            if (File.Exists(file) && File.GetUnixFileMode(file) != ownerOnly)
                File.SetUnixFileMode(file, ownerOnly);
    }
}
