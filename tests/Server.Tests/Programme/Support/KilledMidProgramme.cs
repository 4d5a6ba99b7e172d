using System.Text.Json.Nodes;
using Server.Seed;
using Server.Tests.Support;
using TestSupport;

namespace Server.Tests.Programme.Support;

/// <summary>A team programme played on a server process by the demo's viewers and all sixteen contestants as real
/// socket.io-client bots, the process killed with SIGKILL in match 2 while answers are still coming in.</summary>
public static class KilledMidProgramme
{
    /// <summary>Plays until the kill; the answers the bots saw acknowledged before it. The server must run at pace 0.05.</summary>
    public static async Task<List<JsonObject>> AcknowledgedBeforeKillAsync(ServerProcess server, string password)
    {
        using var admin = new OperatorClient(server);
        var config = new JsonObject
        {
            ["password"] = password,
            ["viewers"] = new JsonArray([.. DemoSeed.ViewerUsers.Select(u => (JsonNode)u)]),
            ["contestants"] = new JsonArray([.. Enumerable.Range(1, 16).Select(k => (JsonNode)k)]),
            ["openMs"] = 6700 * 0.05,
            ["spreadMs"] = 600,
            ["resendMs"] = 3500 * 0.05,
        };
        using var bots = NodeProcess.Start("tests/Server.Tests/Programme/peers/bots.mjs", server.RealtimeUrl, config.ToJsonString());
        await bots.NextLineAsync(l => l.Contains("\"ready\"", StringComparison.Ordinal), "ready");
        var start = DateTimeOffset.UtcNow.AddHours(1).ToString("yyyy-MM-ddTHH:mm:ssZ");
        await admin.PostAsync("admin/programme", $$"""{"format":"L","start":"{{start}}","questionsPerMatch":2,"breakSeconds":0}""");
        await admin.PostAsync("admin/programme/start");

        await admin.WaitForAsync(p => (int)p["match"]! == 2 && (string?)p["phase"] == "Question" && (int)p["acknowledged"]! > 0);
        await bots.WriteLineAsync("report");
        var report = JsonNode.Parse(await bots.NextLineAsync(l => l.Contains("\"report\"", StringComparison.Ordinal), "report"))!;
        await server.KillAsync();
        return [.. report["answers"]!.AsArray().Select(a => a!.AsObject()).Where(a => (bool)a["acked"]!)];
    }
}
