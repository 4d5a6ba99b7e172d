using System.Collections;

namespace Server.Hosting;

/// <summary>"QuizServer migrate": runs every part's schema steps over the store the server would use with the same
/// options (the data folder's SQLite file, or PostgreSQL's when one is given), says what it ran, and exits 0; a
/// database newer than this server is one line and exit code 3, as at start.</summary>
public static class MigrateCommand
{
    public const string Usage = "usage: migrate [--data DIR | --postgres CONNECTION | --postgres-file PATH]";

    public static int Run(IReadOnlyList<string> args, IDictionary environment, TextWriter output, TextWriter error)
    {
        ServerSettings settings;
        try
        {
            settings = ServerSettings.Parse(args, environment);
        }
        catch (SettingsException e)
        {
            error.WriteLine(e.Message);
            error.WriteLine(Usage);
            return 2;
        }
        try
        {
            if (settings.Postgres is { } connectionString)
            {
                using var postgres = PostgresDatabase.Reach(connectionString);
                output.WriteLine($"migrate: PostgreSQL {postgres.Where}: {StoreSchemas.Describe(StoreSchemas.Apply(postgres))}");
            }
            else
            {
                // A server running over the folder runs its steps itself; two at once must not.
                using var folderLock = DataFolderLock.Take(settings.DataFolder);
                var file = Path.Combine(settings.DataFolder, ServerHost.DatabaseFile);
                var database = new Database(file, Database.DefaultBusyTimeout);
                var ran = StoreSchemas.Apply(database, Path.Combine(settings.DataFolder, Pictures.PicturesPart.Folder), output.WriteLine);
                output.WriteLine($"migrate: {file}: {StoreSchemas.Describe(ran)}");
            }
            return 0;
        }
        catch (HostStartException e)
        {
            error.WriteLine(e.Message);
            return e.ExitCode;
        }
    }
}
