using System.Collections;
using Server.Hosting;

namespace Server.Programme.Questions;

/// <summary>The command line of the question bank: "questions import FILE", "questions export FILE" and
/// "questions count", over the bank the server would use with the same options: the data folder's (--data,
/// QUIZ_DATA), or PostgreSQL's when one is given (--postgres, --postgres-file, QUIZ_POSTGRES). CSV or JSON by the
/// file's extension.</summary>
public static class QuestionCommand
{
    public const string Usage = "usage: questions import FILE | questions export FILE | questions count  [--data DIR | --postgres CONNECTION | --postgres-file PATH]  (FILE: .csv or .json, UTF-8)";

    private static SqliteQuestionBank SqliteBank(string folder)
    {
        Directory.CreateDirectory(folder);
        return new SqliteQuestionBank(new Database(Path.Combine(folder, ServerHost.DatabaseFile), Database.DefaultBusyTimeout));
    }

    public static int Run(IReadOnlyList<string> args, IDictionary environment, TextWriter output, TextWriter error)
    {
        var verb = args.Count > 0 ? args[0] : "";
        var takesFile = verb is "import" or "export";
        if (!(takesFile || verb == "count") || (takesFile && args.Count < 2))
        {
            error.WriteLine(Usage);
            return 2;
        }
        ServerSettings settings;
        try
        {
            settings = ServerSettings.Parse([.. args.Skip(takesFile ? 2 : 1)], environment);
        }
        catch (SettingsException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }
        PostgresDatabase? postgres;
        try
        {
            postgres = settings.Postgres is { } connectionString ? PostgresDatabase.Reach(connectionString) : null;
        }
        catch (HostStartException e)
        {
            error.WriteLine(e.Message);
            return e.ExitCode;
        }
        using var _ = postgres;
        QuestionBank bank;
        try
        {
            bank = postgres is not null ? new PostgresQuestionBank(postgres) : SqliteBank(settings.DataFolder);
        }
        catch (HostStartException e)
        {
            error.WriteLine(e.Message);
            return e.ExitCode;
        }
        switch (verb)
        {
            case "count":
                output.WriteLine($"{bank.Count()} questions; per category {string.Join(' ', bank.Left([]))}");
                return 0;
            case "export":
                var all = bank.All();
                QuestionFile.Write(args[1], bank.Categories(), all);
                output.WriteLine($"{all.Count} questions written to {args[1]}");
                return 0;
            default:
                try
                {
                    var (categories, questions) = QuestionFile.Read(args[1]);
                    var result = bank.Import(categories, questions);
                    output.WriteLine($"{result.Added} questions added, {result.Skipped} already in the bank; {bank.Count()} in all");
                    return 0;
                }
                catch (UnreadableQuestionFileException e)
                {
                    error.WriteLine($"{args[1]}: nothing imported: {e.Message}");
                    return 2;
                }
                catch (QuestionFileException e)
                {
                    error.WriteLine($"{args[1]}: nothing imported:");
                    foreach (var fault in e.Faults)
                        error.WriteLine("  " + fault);
                    return 1;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error.WriteLine($"{args[1]}: {e.Message}");
                    return 1;
                }
                catch (Exception e)
                {
                    // Whatever else went wrong is one line too, never a trace.
                    error.WriteLine($"{args[1]}: nothing imported: {e.GetType().Name}: {e.Message.ReplaceLineEndings(" ")}");
                    return 2;
                }
        }
    }
}
