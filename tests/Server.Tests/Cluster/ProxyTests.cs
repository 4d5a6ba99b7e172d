using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Xunit.Abstractions;

namespace Server.Tests.Cluster;

/// <summary>Three nodes behind HAProxy as ./run --cluster puts them: bots on long-polling and on WebSocket spread over
/// the nodes, each polling session kept on its node; one node killed, HAProxy's health check takes it out, its bots
/// come back on the others and new ones go there too.</summary>
[Collection(ClusterCollection.Name)]
public sealed class ProxyTests(ITestOutputHelper output)
{
    private const int Bots = 24;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static string NodeOf(string sid) => sid[..sid.IndexOf('~')];

    private static async Task<string[]> SidsAsync(NodeProcess crowd)
    {
        await crowd.WriteLineAsync("nodes");
        var line = await crowd.NextLineAsync(l => l.Contains("\"nodes\""), "the connected sockets' sessions");
        return [.. JsonNode.Parse(line)!["sids"]!.AsArray().Select(s => (string)s!)];
    }

    private static async Task<string[]> SettledAsync(NodeProcess crowd, Func<string[], bool> settled)
    {
        var until = DateTime.UtcNow + Patience;
        string[] sids;
        do
        {
            await Task.Delay(200);
            sids = await SidsAsync(crowd);
        }
        while (!settled(sids) && DateTime.UtcNow < until);
        return sids;
    }

    private static NodeProcess Crowd(ClusterProcess cluster, int count, string transport) =>
        NodeProcess.Start("tests/Server.Tests/Cluster/peers/spread.mjs", cluster.Haproxy.RealtimeUrl, count.ToString(), transport, cluster.CertificateFile);

    [Fact]
    public async Task Bots_spread_over_the_nodes_stay_on_them_and_leave_a_killed_node_for_the_others()
    {
        // A ping every second: a polling session makes several requests in the seconds the test watches it.
        await using var cluster = await ClusterProcess.StartAsync(3, [], "--ping-interval", "1", "--ping-timeout", "2");
        var up = await cluster.WaitForStatesAsync("realtime", s => s.Count == 3 && s.Values.All(v => v == "UP"), Patience);
        Assert.All(up.Values, v => Assert.Equal("UP", v));

        await using var polling = Crowd(cluster, Bots, "polling");
        await using var websocket = Crowd(cluster, Bots, "websocket");
        var pollingSids = await SettledAsync(polling, s => s.Length == Bots);
        var websocketSids = await SettledAsync(websocket, s => s.Length == Bots);
        Assert.Equal(Bots, pollingSids.Length);
        Assert.Equal(Bots, websocketSids.Length);
        // Least connections first: every node takes its share of each transport.
        Assert.Equal(["node1", "node2", "node3"], pollingSids.Select(NodeOf).Distinct().Order());
        Assert.Equal(["node1", "node2", "node3"], websocketSids.Select(NodeOf).Distinct().Order());

        // Three pings later every polling session is still the one it was: no request of it went to another node.
        await Task.Delay(TimeSpan.FromSeconds(3));
        Assert.Equal(pollingSids.Order(), (await SidsAsync(polling)).Order());
        Assert.Equal(websocketSids.Order(), (await SidsAsync(websocket)).Order());

        // The operator's address reaches a node, whose status lists all three and every connection.
        using var admin = new HttpClient { BaseAddress = new Uri(cluster.Haproxy.AdminUrl + "/") };
        admin.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", cluster.OperatorToken);
        var nodes = await NodesAsync(admin, n => n.Count == 3 && n.Sum(x => (int)x!["connections"]!) == 2 * Bots);
        Assert.Equal(["node1", "node2", "node3"], nodes.Select(n => (string)n!["id"]!));
        Assert.Equal(2 * Bots, nodes.Sum(n => (int)n!["connections"]!));
        Assert.Equal(cluster.Nodes.Select(n => n.Id), nodes.Select(n => (int)n!["pid"]!));

        // The picture listener is passed through: its TLS, with the certificate every node shares, ends on a node.
        using (var pictures = PinnedHttp.Client(cluster.CertificateFile, cluster.Haproxy.PicturesUrl))
        using (var missing = await pictures.GetAsync("viewers/nobody.jpg"))
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);

        var watch = Stopwatch.StartNew();
        await cluster.Nodes[1].KillAsync();
        var down = await cluster.WaitForStatesAsync("realtime", s => s["node2"].StartsWith("DOWN", StringComparison.Ordinal), Patience);
        var takenOut = watch.Elapsed;
        Assert.StartsWith("DOWN", down["node2"]);
        Assert.True(takenOut < TimeSpan.FromSeconds(5), $"node2 taken out after {takenOut.TotalSeconds:F1} s");
        output.WriteLine($"node2 taken out {takenOut.TotalSeconds:F1} s after its kill");
        Assert.Equal("UP", down["node1"]);
        Assert.Equal("UP", down["node3"]);

        // The killed node's bots reconnect through HAProxy, to the others.
        foreach (var crowd in new[] { polling, websocket })
        {
            var back = await SettledAsync(crowd, s => s.Length == Bots && s.All(sid => NodeOf(sid) != "node2"));
            Assert.Equal(Bots, back.Length);
            Assert.DoesNotContain("node2", back.Select(NodeOf));
        }
        await using var late = Crowd(cluster, Bots, "polling");
        var lateSids = await SettledAsync(late, s => s.Length == Bots);
        Assert.Equal(Bots, lateSids.Length);
        Assert.DoesNotContain("node2", lateSids.Select(NodeOf));
        // The killed node drops out of the status once its heartbeat has expired.
        var left = await NodesAsync(admin, n => n.Count == 2);
        Assert.Equal(["node1", "node3"], left.Select(n => (string)n!["id"]!));
    }

    private static async Task<JsonArray> NodesAsync(HttpClient admin, Func<JsonArray, bool> settled)
    {
        var until = DateTime.UtcNow + Patience;
        JsonArray nodes;
        do
        {
            nodes = JsonNode.Parse(await admin.GetStringAsync("admin/status"))!["nodes"]!.AsArray();
            if (settled(nodes)) break;
            await Task.Delay(200);
        }
        while (DateTime.UtcNow < until);
        return nodes;
    }
}

/// <summary>A cluster is five processes and HAProxy under bots: run alone, so that tests that time their own
/// server's deadlines are not run beside it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClusterCollection
{
    public const string Name = "cluster";
}
