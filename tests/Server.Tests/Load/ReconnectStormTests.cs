using System.Text;
using System.Text.Json.Nodes;
using Server.Accounts;
using Server.Tests.Support;
using TestSupport;
using Xunit.Abstractions;
using Server.Hosting;

namespace Server.Tests.Load;

/// <summary>
/// 5,000 viewers whose server is killed with SIGKILL in the middle of an answer window and started again over the
/// same folder: they reconnect by themselves without logging in again, as the desktop client does. Every answer is
/// acknowledged, the reveal waits for the window's end, and the next question runs as if nothing had happened.
/// </summary>
[Trait("Category", "Load")]
public sealed class ReconnectStormTests(ITestOutputHelper output)
{
    private const string Password = "storm-password";
    private const string Prefix = "storm";
    private const int Viewers = 5_000;
    private const int SocketsPerProcess = 1_250;

    // A fifth of the real waits: the window opens 1.34 s after "StartInGame" at the earliest and the server keeps it
    // until 5.72 s, so the restart lands inside it with time to spare.
    private const double Pace = 0.2;
    private static readonly double WindowEndsMs = Server.Programme.Director.ProgrammeTimings.Default.Scaled(Pace).WindowCloses.TotalMilliseconds;

    [Fact]
    public async Task Five_thousand_viewers_keep_their_answers_through_a_SIGKILL_in_the_answer_window()
    {
        using var folder = new TempFolder();
        PrepareAccounts(folder);
        var realtime = LoopbackPorts.Free();
        string[] args = ["--seed", "--demo-password", "storm-demo", "--pace", Pace.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--listen", $"http://127.0.0.1:{realtime}"];

        var bots = new List<NodeProcess>();
        try
        {
            await using var first = await ServerProcess.StartAsync(folder, args);
            var config = new JsonObject
            {
                ["password"] = Password, ["prefix"] = Prefix, ["openMs"] = 6700 * Pace, ["spreadMs"] = 2500, ["resendMs"] = 3500 * Pace,
            }.ToJsonString();
            for (var from = 0; from < Viewers; from += SocketsPerProcess)
                bots.Add(NodeProcess.Start("tests/Server.Tests/Load/peers/reconnect-storm.mjs", first.RealtimeUrl, SocketsPerProcess.ToString(),
                    from.ToString(), config));
            foreach (var bot in bots)
                await bot.NextLineAsync(l => l.Contains("\"ready\"", StringComparison.Ordinal), "every viewer logged in", TimeSpan.FromMinutes(3));

            using (var admin = new OperatorClient(first))
            {
                var start = DateTimeOffset.UtcNow.AddHours(1).ToString("yyyy-MM-ddTHH:mm:ssZ");
                await admin.PostAsync("admin/programme", $$"""{"format":"L","start":"{{start}}","questionsPerMatch":2,"breakSeconds":0}""");
                await admin.PostAsync("admin/programme/start");
                // Inside the first window, with part of the answers in.
                await admin.WaitForAsync(p => (string?)p["phase"] == "Question" && (int)p["acknowledged"]! > Viewers / 10);
            }
            await first.KillAsync();

            var restarted = DateTime.UtcNow;
            await using var second = await ServerProcess.StartAsync(folder, args);
            foreach (var bot in bots)
                await bot.NextLineAsync(l => l.Contains("\"reconnected\"", StringComparison.Ordinal), "every viewer reconnected", TimeSpan.FromMinutes(1));
            output.WriteLine($"every viewer reconnected {(DateTime.UtcNow - restarted).TotalSeconds:0.0} s after the restart began");

            using var again = new OperatorClient(second);
            // Past the first question's results and the second question's reveal.
            await again.WaitForAsync(p => (int)p["question"]! == 2 && (string?)p["phase"] is "Results" or "DuelResults", TimeSpan.FromMinutes(2));

            var reports = new List<JsonObject>();
            foreach (var bot in bots)
            {
                await bot.WriteLineAsync("report");
                reports.Add(JsonNode.Parse(await bot.NextLineAsync(l => l.Contains("\"report\"", StringComparison.Ordinal), "report"))!.AsObject());
            }
            var questions = reports.SelectMany(r => r["questions"]!.AsObject()).GroupBy(q => q.Key)
                .OrderBy(g => g.Min(q => (double)q.Value!["startedAt"]!)).ToList();
            Assert.Equal(2, questions.Count);
            var rejoins = reports.SelectMany(r => r["rejoins"]!.AsArray().Select(x => (double)x!)).Order().ToArray();
            output.WriteLine($"reconnect to first phase event: {Describe(rejoins)} over {rejoins.Length} reconnects");
            for (var i = 0; i < questions.Count; i++)
            {
                var sent = questions[i].Sum(q => (int)q.Value!["sent"]!);
                var acked = questions[i].Sum(q => (int)q.Value!["acked"]!);
                var trips = questions[i].SelectMany(q => q.Value!["trips"]!.AsArray().Select(x => (double)x!)).Order().ToArray();
                var reveals = questions[i].SelectMany(q => q.Value!["revealAfterStartMs"]!.AsArray().Select(x => (double)x!)).Order().ToArray();
                output.WriteLine($"question {i + 1}{(i == 0 ? " (SIGKILL in its window)" : "")}: sent {sent}, acknowledged {acked}; " +
                    $"send to gav {Describe(trips)}; reveal after the question {Describe(reveals)}");
                Assert.Equal(Viewers, sent);
                Assert.Equal(Viewers, acked);
                if (i == 0)
                    // After a restart nobody knows who was there when the window opened: the reveal waits for its end.
                    Assert.True(reveals[0] >= WindowEndsMs - 300, $"the first reveal came {reveals[0]:0} ms after the question, before the window's end");
            }
            // Every viewer came back on credentials the first server had verified: not one slow hash after the restart.
            var hashes = (long)(await again.StatusAsync())["passwordHashes"]!;
            output.WriteLine($"password hashes after the restart: {hashes}");
            Assert.Equal(0, hashes);
        }
        finally
        {
            foreach (var bot in bots)
                await bot.DisposeAsync();
        }
    }

    private static string Describe(double[] sorted) => sorted.Length == 0
        ? "none"
        : $"p50 {sorted[sorted.Length / 2]:0} ms, p99 {sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))]:0} ms, max {sorted[^1]:0} ms";

    /// <summary>The viewers' accounts, written straight into the database with one real hash between them, so the
    /// setup costs one slow hash and the logins still cost one each.</summary>
    private static void PrepareAccounts(TempFolder folder)
    {
        var store = new SqliteAccountStore(new Database(folder["quiz.db"], Database.DefaultBusyTimeout));
        var hash = new PasswordHasher(100_000).Hash(Password);
        for (var i = 0; i < Viewers; i++)
            store.Insert(new NewAccount(Prefix + i, Role.Viewer, Password, "مشاهد " + i, i % 64, "07" + i, $"{Prefix}{i}@example.com", true, 0, "s" + i),
                hash, DateTimeOffset.UtcNow);
    }
}
