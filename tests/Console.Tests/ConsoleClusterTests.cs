using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Playwright;
using Server.Seed;
using static Microsoft.Playwright.Assertions;

namespace Console.Tests;

/// <summary>The console of a node that does not direct, in a cluster of two nodes over one PostgreSQL and one Redis:
/// its commands are carried out by the director, its live view shows the director's run and the counts of both nodes,
/// and the presence check it offers through the API counts the contestants of both.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class ConsoleClusterTests(ConsoleBrowser console)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static async Task<JsonObject> GetAsync(string adminUrl, string token, string path)
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        return JsonNode.Parse(await http.GetStringAsync(adminUrl + path))!.AsObject();
    }

    private static async Task<JsonObject> WaitForAsync(Func<Task<JsonObject>> read, Func<JsonObject, bool> wanted, string what)
    {
        var until = DateTime.UtcNow + Patience;
        while (true)
        {
            var value = await read();
            if (wanted(value))
                return value;
            Assert.True(DateTime.UtcNow < until, $"{what}; last read: {value.ToJsonString()}");
            await Task.Delay(200);
        }
    }

    [Fact]
    public async Task A_follower_s_console_commands_the_director_and_shows_every_node()
    {
        await using var cluster = await ClusterProcess.StartAsync(2, ["--seed", "--demo-password", ConsoleBrowser.Password],
            "--pace", "0.15", "--pbkdf2-iterations", "10000");
        var (director, follower) = (cluster.Nodes[0], cluster.Nodes[1]);
        var token = cluster.OperatorToken;
        Task<JsonObject> DirectorsProgramme() =>
            GetAsync(director.AdminUrl, token, "/admin/status").ContinueWith(t => t.Result["programme"]!.AsObject());
        await WaitForAsync(() => GetAsync(follower.AdminUrl, token, "/admin/status"),
            s => s["nodes"]!.AsArray().Count == 2 && s["nodes"]!.AsArray().Any(n => (string?)n!["id"] == "node1" && (bool)n["director"]!),
            "node1 never directed as node2 saw it");

        // Contestants and viewers on both nodes: the first node takes the viewers and every other contestant.
        var contestants = Enumerable.Range(1, 8).ToArray();
        var config = new JsonObject
        {
            ["urls"] = new JsonArray(director.RealtimeUrl, follower.RealtimeUrl),
            ["password"] = ConsoleBrowser.Password,
            ["viewers"] = new JsonArray([.. DemoSeed.ViewerUsers.Select(u => (JsonNode)u)]),
            ["contestants"] = new JsonArray([.. contestants.Select(k => (JsonNode)k)]),
            ["openMs"] = 300,
            ["spreadMs"] = 300,
            ["resendMs"] = 500,
        };
        await using var bots = NodeProcess.Start("tests/Server.Tests/Cluster/peers/node-bots.mjs", config.ToJsonString());
        await bots.NextLineAsync(l => l.Contains("\"ready\"", StringComparison.Ordinal), "ready");
        var everyone = DemoSeed.ViewerUsers.Count + contestants.Length;

        var page = await console.SignedInAsync(follower.AdminUrl, token);
        var nodes = page.Locator("#nodes tbody tr");
        await Expect(nodes).ToHaveCountAsync(2, new() { Timeout = 10_000 });
        await Expect(page.Locator("#nodes tr.director")).ToHaveAttributeAsync("data-node", "node1");
        // Every node's connections, the heartbeats a second behind at most.
        await Expect(page.Locator("#connected")).ToHaveTextAsync(everyone.ToString(), new() { Timeout = 10_000 });
        await Expect(page.Locator("#viewers")).ToHaveTextAsync(DemoSeed.ViewerUsers.Count.ToString());
        await Expect(page.Locator("#contestants")).ToHaveTextAsync(contestants.Length.ToString());
        // By team too, whichever node holds each contestant.
        foreach (var team in new[] { "team 1", "team 2" })
            await Expect(page.Locator($"section.audience dt:text-is('{team}') + dd")).ToHaveTextAsync("4");
        var here = (int)(await GetAsync(follower.AdminUrl, token, "/admin/status"))["connected"]!;
        Assert.InRange(here, 1, everyone - 1);

        // The presence check asked on either node counts the contestants of both.
        foreach (var node in new[] { follower, director })
        {
            // Once the node reads both heartbeats: one that came late under load leaves a node out for a moment.
            await WaitForAsync(() => GetAsync(node.AdminUrl, token, "/admin/status"),
                s => s["nodes"]!.AsArray().Sum(n => (int)n!["contestants"]!) == contestants.Length, "the heartbeats never showed every contestant");
            using var http = new HttpClient();
            http.DefaultRequestHeaders.Authorization = new("Bearer", token);
            using var asked = await http.PostAsync(node.AdminUrl + "/admin/checkonline", JsonContent.Create(new JsonObject()));
            Assert.Equal(contestants.Length, (int)JsonNode.Parse(await asked.Content.ReadAsStringAsync())!["asked"]!);
        }

        await page.SelectOptionAsync("#Form_Format", "L");
        await page.FillAsync("#Form_Start", DateTime.Now.AddHours(1).ToString("yyyy-MM-ddTHH:mm"));
        await page.FillAsync("#Form_QuestionsPerMatch", "9");
        await page.ClickAsync("#schedule-button");
        // The director's own check, carried back and shown beside the field it names.
        await Expect(page.Locator("[data-for=questionsPerMatch]")).ToContainTextAsync("questionsPerMatch must be 1 to 8 in format L");
        await page.FillAsync("#Form_QuestionsPerMatch", "1");
        await page.FillAsync("#Form_BreakSeconds", "0");
        await page.ClickAsync("#schedule-button");
        await Expect(page.GetByRole(AriaRole.Status)).ToContainTextAsync("Scheduled: format L");
        Assert.Equal("waiting", (string?)(await DirectorsProgramme())["state"]);

        await page.ClickAsync("#start");
        await Expect(page.GetByRole(AriaRole.Status)).ToContainTextAsync("start now: done");
        Assert.Equal("live", (string?)(await DirectorsProgramme())["state"]);
        // The follower's page follows the director's run: its phases, and the answers taken on both nodes.
        await Expect(page.Locator("#state")).ToHaveTextAsync("live", new() { Timeout = 10_000 });
        await Expect(page.Locator("#phase")).ToHaveTextAsync("Question", new() { Timeout = 15_000 });
        var shown = await WaitForAsync(DirectorsProgramme, p => (int)p["received"]! > 0 && (string?)p["phase"] == "Question",
            "no answer reached the director");
        await Expect(page.Locator(".qtext")).ToHaveTextAsync((string)shown["text"]!);
        await Expect(page.Locator("#received")).Not.ToHaveTextAsync("0", new() { Timeout = 10_000 });

        await page.ClickAsync("#stop");
        await Expect(page.GetByRole(AriaRole.Status)).ToContainTextAsync("stop: done");
        Assert.Equal("stopped", (string?)(await DirectorsProgramme())["state"]);
        await Expect(page.Locator("#state")).ToHaveTextAsync("stopped", new() { Timeout = 10_000 });
        await console.ShotAsync(page, "follower-console");

        // The director's node dies: the follower takes over, and its console shows itself directing alone.
        await director.KillAsync();
        await Expect(nodes).ToHaveCountAsync(1, new() { Timeout = 15_000 });
        await Expect(page.Locator("#nodes tr.director")).ToHaveAttributeAsync("data-node", "node2", new() { Timeout = 10_000 });
    }
}
