using System.Diagnostics;
using Server.Programme.Director;
using Server.Programme.Storage;

namespace Server.Bench;

/// <summary>What the answer store commits on this disk with nothing in front of it: answers appended as fast as they
/// can be, each one fsync'd in its batch before its acknowledgement runs. The director cannot take answers faster.</summary>
internal static class DiskRun
{
    public static double AnswersPerSecond(int answers)
    {
        var folder = Directory.CreateTempSubdirectory("quiz-disk-bench-").FullName;
        try
        {
            var database = new Server.Hosting.Database(Path.Combine(folder, "quiz.db"), Server.Hosting.Database.DefaultBusyTimeout);
            using var store = new SqliteProgrammeStore(database, new Server.Accounts.SqliteAccountStore(database), _ => { });
            using var done = new CountdownEvent(answers);
            var clock = Stopwatch.StartNew();
            var now = DateTimeOffset.UtcNow;
            for (var i = 0; i < answers; i++)
                store.Append(new StoredAnswer(1, (i / 20_000).ToString(), 1, "bench" + i, false, 1, 10f, 85f, now), _ => done.Signal());
            done.Wait();
            return answers / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
