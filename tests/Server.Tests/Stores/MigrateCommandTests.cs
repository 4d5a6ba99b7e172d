using Microsoft.Data.Sqlite;
using Npgsql;
using Server.Hosting;

namespace Server.Tests.Stores;

/// <summary>"QuizServer migrate" over the data folder's SQLite file and over PostgreSQL: it runs every part's steps
/// and says so, a second run finds nothing to do, and a database a newer server wrote is one line and exit code 3.</summary>
[Collection(StoresCollection.Name)]
public sealed class MigrateCommandTests(StoreServers servers) : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static (int Code, string Output, string Error) Migrate(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = MigrateCommand.Run(args, new Dictionary<string, string>(), output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Over_postgres_every_part_is_put_in_place_once_and_a_newer_database_is_refused()
    {
        var connectionString = servers.Postgres.NewDatabase("migrate");
        var where = $"127.0.0.1:{servers.Postgres.Port}/{new NpgsqlConnectionStringBuilder(connectionString).Database}";

        Assert.Equal((0, $"migrate: PostgreSQL {where}: 7 schema steps run (accounts 1, questions 1, programme 2, home 1, sponsors 1, pictures 1); every part up to date\n", ""),
            Migrate("--postgres", connectionString));
        Assert.Equal((0, $"migrate: PostgreSQL {where}: every part's schema was up to date, no step run\n", ""), Migrate("--postgres", connectionString));

        using (var connection = new NpgsqlConnection(connectionString))
        {
            connection.Open();
            using var tables = new NpgsqlCommand("SELECT COUNT(*) FROM pg_tables WHERE tablename IN ('accounts', 'pictures', 'former_picnames', 'ad_version')", connection);
            Assert.Equal(4L, tables.ExecuteScalar());
            using var newer = new NpgsqlCommand("UPDATE schema_steps SET steps = 2 WHERE part = 'home'", connection);
            newer.ExecuteNonQuery();
        }
        Assert.Equal((3, "", "the database is newer than this server: 2 schema steps of home recorded, this server knows 1\n"),
            Migrate("--postgres", connectionString));
    }

    [Fact]
    public void Over_the_data_folder_every_part_is_put_in_place_once_and_a_newer_file_is_refused()
    {
        var file = _folder["quiz.db"];

        Assert.Equal((0, $"migrate: {file}: 9 schema steps run (accounts 4, programme 3, home 1, pictures 1); every part up to date\n", ""),
            Migrate("--data", _folder.Path));
        Assert.Equal((0, $"migrate: {file}: every part's schema was up to date, no step run\n", ""), Migrate("--data", _folder.Path));

        using (var connection = new SqliteConnection($"Data Source={file};Pooling=false"))
        {
            connection.Open();
            using var newer = connection.CreateCommand();
            newer.CommandText = "PRAGMA user_version = 9";
            newer.ExecuteNonQuery();
        }
        Assert.Equal((3, "", "the database is newer than this server: 9 schema steps of accounts recorded, this server knows 4\n"),
            Migrate("--data", _folder.Path));
    }

    [Fact]
    public void A_folder_a_server_holds_is_left_to_it()
    {
        using var held = DataFolderLock.Take(_folder.Path);

        var (code, output, error) = Migrate("--data", _folder.Path);

        Assert.Equal((4, ""), (code, output));
        Assert.Equal($"data folder {_folder.Path} is in use by another server; stop it or give another --data\n", error);
    }
}
