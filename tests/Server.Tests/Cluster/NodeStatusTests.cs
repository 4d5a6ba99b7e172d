using System.Net;
using System.Text.Json.Nodes;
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
        await redisClient.GetDatabase().KeyDeleteAsync([Server.Admin.NodeStatus.NodesKey, "quiz:node:a", "quiz:node:b", "quiz:node:gone"]);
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
