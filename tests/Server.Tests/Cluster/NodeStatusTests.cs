using System.Net;
using System.Text.Json.Nodes;
using Server.Admin;
using Server.Hosting;
using Server.Tests.Stores;
using Server.Tests.Support;

namespace Server.Tests.Cluster;

/// <summary>The nodes in the operator's status and the health a proxy asks for: a server alone, and two nodes over
/// one PostgreSQL and one Redis.</summary>
[Collection(StoresCollection.Name)]
public sealed class NodeStatusTests(StoreServers servers)
{
    private static string[] Listeners => ["--listen", "http://127.0.0.1:0", "--pictures-listen", "https://127.0.0.1:0", "--admin-listen", "http://127.0.0.1:0"];

    private static async Task<JsonArray> NodesAsync(ServerHost host)
    {
        using var http = ServerFixture.Operator(host.AdminAddress.ToString(), host.DataFolder);
        var status = JsonNode.Parse(await http.GetStringAsync("admin/status"))!;
        return status["nodes"]!.AsArray();
    }

    private static string Ids(JsonArray nodes) => string.Join(",", nodes.Select(n => (string)n!["id"]!));

    private static readonly DateTimeOffset Now = new(2025, 3, 1, 20, 0, 0, TimeSpan.Zero);

    /// <summary>Beats as "id@seconds before now" with "*" where the node said it directs; this node is "me".</summary>
    [Theory]
    // A director killed 0.7 s after its last beat, its successor beating since: both hashes still in Redis.
    [InlineData("old*@1.5 new*@0.3", "me", "me,new,old", "new")]
    [InlineData("old*@0.9 new*@0.2", "me*", "me,new,old", "me")]
    // Two beats missed: taken for dead though its hash has not expired yet.
    [InlineData("old*@2.5 new@0.5", "me", "me,new", "")]
    [InlineData("old@2.0 new*@0.5", "me", "me,new,old", "new")]
    // This node's own line stands for it whatever Redis still holds of it.
    [InlineData("me*@2.9 b@0.1", "me", "b,me", "")]
    public void The_status_leaves_out_the_silent_and_names_the_director_that_said_so_last(string read, string self, string listed, string director)
    {
        static Beat Parse(string beat)
        {
            var (name, ago) = beat.Contains('@') ? (beat[..beat.IndexOf('@')], double.Parse(beat[(beat.IndexOf('@') + 1)..], System.Globalization.CultureInfo.InvariantCulture)) : (beat, 0);
            return new Beat(name.TrimEnd('*'), Now - TimeSpan.FromSeconds(ago), name.EndsWith('*'));
        }

        var (nodes, named) = NodeBeats.Select(read.Split(' ').Select(Parse), Parse(self), Now);
        Assert.Equal(listed, string.Join(",", nodes.Select(b => b.Id)));
        Assert.Equal(director, named ?? "");
    }

    [Fact]
    public async Task A_server_alone_shows_itself_as_the_director_and_is_healthy_only_while_it_serves()
    {
        using var folder = new TempFolder();
        var settings = ServerSettings.Parse(["--data", folder.Path, "--node-id", "alone", .. Listeners], new Dictionary<string, string>());
        await using var host = await ServerHost.StartAsync(settings, _ => { }, accountOptions: AccountHarness.Fast);

        var nodes = await NodesAsync(host);
        var self = Assert.Single(nodes)!;
        Assert.Equal("alone", (string?)self["id"]);
        Assert.Equal(Environment.ProcessId, (int)self["pid"]!);
        Assert.Equal(0, (int)self["connections"]!);
        Assert.True((bool)self["director"]!);
        Assert.Equal(0, (long)self["received"]!);

        using var http = new HttpClient { BaseAddress = new Uri(host.RealtimeAddress + "/") };
        using (var serving = await http.GetAsync("healthz"))
            Assert.Equal(HttpStatusCode.OK, serving.StatusCode);
        // What StopAsync does first, while the listeners still answer.
        host.Health.Stopping();
        using (var stopping = await http.GetAsync("healthz"))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, stopping.StatusCode);
        await host.StopAsync();
    }

    [Fact]
    public async Task Every_node_lists_the_live_nodes_and_a_node_that_stops_leaves_at_once()
    {
        var postgres = servers.Postgres.NewDatabase("nodes");
        var redis = servers.Redis.ConnectionString;
        using var redisClient = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(redis);
        await redisClient.GetDatabase().KeyDeleteAsync([Server.Admin.NodeStatus.NodesKey, "quiz:node:a", "quiz:node:b", "quiz:node:gone", "quiz:node:dead", "quiz:node:late"]);
        // A node that died without a word: its name in the set, its hash expired.
        await redisClient.GetDatabase().SetAddAsync(Server.Admin.NodeStatus.NodesKey, "gone");

        async Task<ServerHost> StartAsync(TempFolder folder, string id)
        {
            var settings = ServerSettings.Parse(["--data", folder.Path, "--node-id", id, "--postgres", postgres, "--redis", redis, .. Listeners],
                new Dictionary<string, string>());
            return await ServerHost.StartAsync(settings, _ => { }, accountOptions: AccountHarness.Fast);
        }

        using var folderA = new TempFolder();
        using var folderB = new TempFolder();
        await using var a = await StartAsync(folderA, "a");
        // The first node takes the director's lease; the second, started once it holds it, follows.
        for (var i = 0; i < 50 && !a.Programme.Direction.Lease.Held; i++)
            await Task.Delay(100);
        var b = await StartAsync(folderB, "b");
        try
        {
            JsonArray fromA = [];
            for (var i = 0; i < 50 && Ids(fromA) != "a,b"; i++)
            {
                await Task.Delay(100);
                fromA = await NodesAsync(a);
            }
            Assert.Equal("a,b", Ids(fromA));
            var fromB = await NodesAsync(b);
            Assert.Equal("a,b", Ids(fromB));
            var follower = fromA.Single(n => (string?)n!["id"] == "b")!;
            Assert.False((bool)follower["director"]!);
            Assert.Equal(0, (long)follower["received"]!);
            Assert.True((bool)fromB.Single(n => (string?)n!["id"] == "a")!["director"]!);
            Assert.False(await redisClient.GetDatabase().SetContainsAsync(Server.Admin.NodeStatus.NodesKey, "gone"));

            // What a node refused of its own connections reaches the others with its beat, and the console adds it up.
            b.Programme.Director.Counters.Count(Server.Programme.Director.ProgrammeCounters.AfterWindow);
            a.Programme.Director.Counters.Count(Server.Programme.Director.ProgrammeCounters.AfterWindow);
            a.Programme.Director.Counters.Count(Server.Programme.Director.ProgrammeCounters.OutOfRange);
            IReadOnlyDictionary<string, long> total = new Dictionary<string, long>();
            for (var i = 0; i < 50 && total.GetValueOrDefault("afterWindow") != 2; i++)
            {
                await Task.Delay(100);
                total = Server.Console.NodeLine.RefusedOf((await NodesAsync(a)).Select(n => Server.Console.NodeLine.Of(n!)));
            }
            Assert.Equal(new Dictionary<string, long> { ["afterWindow"] = 2, ["outOfRange"] = 1 }, total);

            // Two directors killed -9, their hashes not yet expired: one silent for two beats, one that beat before
            // the live director took the lease.
            async Task DiedAsync(string id, double secondsAgo)
            {
                var db = redisClient.GetDatabase();
                var beat = DateTimeOffset.UtcNow.AddSeconds(-secondsAgo).ToUnixTimeMilliseconds();
                await db.HashSetAsync(NodeStatus.NodeKey(id), [new("id", id), new("pid", 1), new("director", 1), new("beat", beat)]);
                await db.KeyExpireAsync(NodeStatus.NodeKey(id), NodeStatus.Lifetime);
                await db.SetAddAsync(NodeStatus.NodesKey, id);
            }
            await DiedAsync("dead", 2.5);
            await DiedAsync("late", 1.8);
            foreach (var view in new[] { await NodesAsync(a), await NodesAsync(b) })
            {
                Assert.Equal("a,b,late", Ids(view));
                // A beat without the newer fields (a node of an older build) reads as refusing nothing.
                Assert.Empty(Server.Console.NodeLine.Of(view.Single(n => (string?)n!["id"] == "late")!).Refused);
                Assert.Equal("a", string.Join(",", view.Where(n => (bool)n!["director"]!).Select(n => (string)n!["id"]!)));
            }
            await redisClient.GetDatabase().KeyDeleteAsync([NodeStatus.NodeKey("dead"), NodeStatus.NodeKey("late")]);
            await redisClient.GetDatabase().SetRemoveAsync(NodeStatus.NodesKey, ["dead", "late"]);
        }
        finally
        {
            await b.StopAsync();
            await b.DisposeAsync();
        }
        Assert.Equal("a", Ids(await NodesAsync(a)));
        await a.StopAsync();
    }
}
