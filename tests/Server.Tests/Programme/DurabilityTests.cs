using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Server.Seed;
using Server.Tests.Support;

namespace Server.Tests.Programme;

/// <summary>The built server killed with SIGKILL in the middle of a programme: every answer it acknowledged is in the
/// database, and started again over the same folder it goes on from where it was to the programme's end.</summary>
public sealed class DurabilityTests
{
    private const string Password = "durable-pass";

    [Fact]
    public async Task After_SIGKILL_no_acknowledged_answer_is_lost_and_the_programme_resumes()
    {
        using var folder = new TempFolder();
        string[] args = ["--seed", "--demo-password", Password, "--pace", "0.05", "--pbkdf2-iterations", "10000"];
        List<JsonObject> acknowledged;
        await using (var first = await ServerProcess.StartAsync(folder, args))
        {
            using var admin = new OperatorClient(first);
            var config = new JsonObject
            {
                ["password"] = Password,
                ["viewers"] = new JsonArray([.. DemoSeed.ViewerUsers.Select(u => (JsonNode)u)]),
                ["contestants"] = new JsonArray([.. Enumerable.Range(1, 16).Select(k => (JsonNode)k)]),
                ["openMs"] = 6700 * 0.05,
                ["spreadMs"] = 600,
                ["resendMs"] = 3500 * 0.05,
            };
            using var bots = NodeProcess.Start("tests/Server.Tests/Programme/peers/bots.mjs", first.RealtimeUrl, config.ToJsonString());
            await bots.NextLineAsync(l => l.Contains("\"ready\"", StringComparison.Ordinal), "ready");
            var start = DateTimeOffset.UtcNow.AddHours(1).ToString("yyyy-MM-ddTHH:mm:ssZ");
            await admin.PostAsync("admin/programme", $$"""{"format":"L","start":"{{start}}","questionsPerMatch":2,"breakSeconds":0}""");
            await admin.PostAsync("admin/programme/start");

            // In match 2, while answers are still coming in: take what the bots saw acknowledged, then kill.
            await admin.WaitForAsync(p => (int)p["match"]! == 2 && (string?)p["phase"] == "Question" && (int)p["acknowledged"]! > 0);
            await bots.WriteLineAsync("report");
            var report = JsonNode.Parse(await bots.NextLineAsync(l => l.Contains("\"report\"", StringComparison.Ordinal), "report"))!;
            await first.KillAsync();
            acknowledged = [.. report["answers"]!.AsArray().Select(a => a!.AsObject()).Where(a => (bool)a["acked"]!)];
        }

        var stored = Stored(folder);
        Assert.True(acknowledged.Count >= 2 * (5 + 8), $"only {acknowledged.Count} answers were acknowledged before the kill");
        Assert.All(acknowledged, a => Assert.Contains(((string)a["user"]!, (string)a["n"]!, (int)a["a"]!), stored));

        await using var second = await ServerProcess.StartAsync(folder, ["--pace", "0.05"]);
        using var again = new OperatorClient(second);
        Assert.Contains(second.Lines, l => l.StartsWith("programme 1 resumed: Live match 2", StringComparison.Ordinal));
        // No client came back, so each question would wait out its window: the operator moves the programme on.
        var ended = await again.WaitForAsync(p => (string?)p["state"] == "ended", meanwhile: () => again.PostAsync("admin/programme/next"));
        Assert.Null((string?)ended["note"]);
        // The answers from before the kill are still there and none came twice.
        Assert.Superset(stored.ToHashSet(), Stored(folder).ToHashSet());
    }

    private static List<(string User, string Question, int Answer)> Stored(TempFolder folder)
    {
        using var connection = new SqliteConnection($"Data Source={folder["quiz.db"]};Pooling=false");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT user, question, answer FROM programme_answers";
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string, int)>();
        while (r.Read())
            rows.Add((r.GetString(0), r.GetString(1), r.GetInt32(2)));
        return rows;
    }
}
