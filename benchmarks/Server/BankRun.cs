using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Server.Accounts;
using Server.Events;
using Server.Hosting;
using Server.Programme;
using Server.Programme.Director;
using Server.Programme.Questions;
using Server.Programme.Storage;
using Question = Server.Programme.Questions.Question;

namespace Server.Bench;

/// <param name="ScanMs">One category choice as it was drawn before: the whole bank read for the counts and again for
/// each category's pick.</param>
/// <param name="DrawP50Ms">One draw now (counts and slot index), median and worst of the draws.</param>
/// <param name="LockWaitMs">The longest a home reply (<see cref="Protocol.ToServer.checkstate"/>) waited for the director while it drew a choice.</param>
internal sealed record BankFigures(int Questions, double FillSeconds, double ScanMs, double DrawP50Ms, double DrawWorstMs, double LockWaitMs);

/// <summary>A category choice over a bank of a million questions: the full scan it used to take against the draw by
/// counts and slots, and how long the director's lock is held meanwhile, all in the same run on the same file.</summary>
internal static class BankRun
{
    public static BankFigures Run(BenchSettings settings)
    {
        var folder = Directory.CreateTempSubdirectory("quiz-bank-bench-").FullName;
        try
        {
            var path = Path.Combine(folder, "quiz.db");
            var bank = new SqliteQuestionBank(new Database(path, Database.DefaultBusyTimeout));
            var fill = Stopwatch.StartNew();
            Fill(path, settings.BankQuestions);
            var fillSeconds = fill.Elapsed.TotalSeconds;

            var random = new Random(1);
            var used = Enumerable.Range(1, 40).Select(k => k * (settings.BankQuestions / 41)).ToArray();
            var scan = Stopwatch.StartNew();
            ScanDraw(bank, used, random);
            var scanMs = scan.Elapsed.TotalMilliseconds;

            var draws = new List<double>();
            for (var k = 0; k < settings.BankDraws; k++)
            {
                var one = Stopwatch.StartNew();
                bank.Draw(used, random);
                draws.Add(one.Elapsed.TotalMilliseconds);
            }
            draws.Sort();
            return new BankFigures(settings.BankQuestions, fillSeconds, scanMs, Percentiles.Of(draws, 50), draws[^1], DirectorLockWait(path, bank));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Questions spread over the eight categories, added by the database itself so the fill stays short.</summary>
    private static void Fill(string path, int count)
    {
        using var connection = new SqliteConnection($"Data Source={path}");
        connection.Open();
        using var insert = connection.CreateCommand();
        insert.CommandText = """
            WITH RECURSIVE k(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM k WHERE i < $count)
            INSERT INTO questions (category, text, a1, a2, a3, a4, right, points)
            SELECT 1 + i % 8, 'سؤال رقم ' || i || ' من أسئلة البنك الكبير؟', 'أ', 'ب', 'ج', 'د', 1 + i % 4, 100 * (1 + i % 8) FROM k
            """;
        insert.Parameters.AddWithValue("$count", count);
        insert.ExecuteNonQuery();
    }

    /// <summary>The draw as it was made before the counts and slots: every question read for the counts, and again
    /// for each category's random pick.</summary>
    private static void ScanDraw(QuestionBank bank, IReadOnlyCollection<int> used, Random random)
    {
        var skip = used.ToHashSet();
        var left = new int[8];
        foreach (var q in bank.All())
            if (!skip.Contains(q.Id))
                left[q.Category - 1]++;
        for (var c = 1; c <= 8; c++)
        {
            var open = bank.All().Where(q => q.Category == c && !skip.Contains(q.Id)).ToArray();
            _ = open.Length == 0 ? null : open[random.Next(open.Length)];
        }
    }

    /// <summary>A director over the big bank is brought to a match's opening; while it draws the first choice,
    /// another thread asks for its view again and again, as home replies do.</summary>
    private static double DirectorLockWait(string path, QuestionBank bank)
    {
        var clock = new ManualClock(DateTimeOffset.UtcNow);
        var database = new Database(path, Database.DefaultBusyTimeout);
        using var store = new SqliteProgrammeStore(database, new SqliteAccountStore(database), _ => { });
        var director = new ProgrammeDirector(bank, store, new NoRecords(), new NoAudience(), new NoParticipants(), clock, _ => { });
        director.Resume();
        if (director.Schedule(new ProgrammePlan(ProgrammeFile.Team, clock.GetUtcNow(), 2)) is { } fault)
            throw new InvalidOperationException(fault);
        director.StartNow();
        while (director.View().Phase != Phase.Choosing)
        {
            clock.Now = director.Due!.Value;
            var done = false;
            var worst = 0.0;
            var asking = Task.Run(() =>
            {
                while (!Volatile.Read(ref done))
                {
                    var one = Stopwatch.StartNew();
                    director.View();
                    worst = Math.Max(worst, one.Elapsed.TotalMilliseconds);
                }
            });
            director.Tick();
            Volatile.Write(ref done, true);
            asking.Wait();
            if (director.View().Phase == Phase.Choosing)
                return worst;
        }
        throw new InvalidOperationException("no category choice");
    }

    private sealed class ManualClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;
        public override DateTimeOffset GetUtcNow() => Now;
    }

    private sealed class NoRecords : IProgrammeRecords
    {
        public void Update(string format, Func<ProgrammeFile, ProgrammeFile> change) => change(new ProgrammeFile { Format = format });
    }

    private sealed class NoAudience : IAudience
    {
        public int Send(Audience to, string eventName, JsonNode? payload = null) => 0;
    }

    private sealed class NoParticipants : IParticipants
    {
        public bool IsOnline(string user) => false;
        public IReadOnlyCollection<string> ViewersNow() => [];
        public bool HasSession(string user) => false;
        public bool ElsewhereAllIn(string question) => true;
    }
}
