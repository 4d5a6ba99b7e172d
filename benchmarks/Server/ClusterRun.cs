using System.Globalization;
using System.Text.Json.Nodes;
using StackExchange.Redis;

namespace Server.Bench;

/// <summary>The lines of the cluster part's table, and what it could not measure as it names it.</summary>
internal sealed record ClusterFigures(IReadOnlyList<string> Table, IReadOnlyList<string> Faults);

/// <summary>
/// The cost of spreading the realtime side over nodes, over a throwaway PostgreSQL and Redis. Fan-out: the same load
/// per node (<see cref="BenchSettings.ClusterViewersPerNode"/> viewers each) on one node delivering itself, on one
/// node through the Redis bus and on <see cref="Nodes"/> nodes through it; the ratio of the last to the first is the
/// bus's cost. Each node's viewers connect to it directly (HAProxy in front would add a hop of its own) from a source
/// address of their own. Then answers arriving within the window spread over the nodes, each committed on the node
/// that holds the viewer and acknowledged with "gav", beside one node's figure for the same on the same PostgreSQL.
/// </summary>
internal static partial class ClusterRun
{
    public const int Nodes = 3;
    private const int Passes = 3;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private sealed record Shape(string Name, int Nodes, bool Bus);

    /// <param name="HopP50">From the send on the first node to the bus message's arrival on each node, before any
    /// delivery: Redis's own share of the latency.</param>
    private sealed record FanOutPass(double P50, double P99, double CpuUsPerDelivery, int Missing, double PublishesPerBroadcast,
        double HopP50, double HopP99, string Load);

    /// <param name="startNode">Starts a realtime host: over that Redis as a node of that id, or alone without a bus.</param>
    public static async Task<ClusterFigures> RunAsync(BenchSettings settings, Func<string?, string?, LineProcess> startNode, ulong openFiles)
    {
        var faults = new List<string>();
        var table = new List<string>();
        using var redis = RedisServer.Start();
        using var admin = await ConnectionMultiplexer.ConnectAsync(redis.ConnectionString + ",allowAdmin=true");
        var server = admin.GetServer(admin.GetEndPoints().Single());
        long Publishes() => long.Parse(PublishCalls().Match(server.InfoRaw("commandstats") ?? "") is { Success: true } m ? m.Groups[1].Value : "0", CultureInfo.InvariantCulture);

        var perNode = settings.ClusterViewersPerNode;
        // The third is the control: as many nodes on this machine, each sent the broadcast itself at once, without the
        // bus; what the fourth adds to it is the bus's, the rest is the nodes and their viewers sharing the machine.
        Shape[] shapes = [new("1 node, delivers itself", 1, false), new("1 node, over the bus", 1, true),
            new($"{Nodes} nodes, each by itself", Nodes, false), new($"{Nodes} nodes, over the bus", Nodes, true)];
        var fanOut = new Dictionary<Shape, List<FanOutPass>>();
        foreach (var shape in shapes)
        {
            try
            {
                fanOut[shape] = await FanOutAsync(shape, perNode, settings, startNode, redis.ConnectionString, Publishes);
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException)
            {
                faults.Add($"cluster fan-out, {shape.Name}: the run failed: {e.Message}");
            }
        }
        table.Add($"cluster fan-out of a 1 KB event, {perNode:N0} viewers on each node (websocket, straight to the node, no HAProxy); " +
                  $"min/median/max of {Passes} passes of {settings.Rounds} broadcasts; latency from the send on the first node to the viewer's receipt; " +
                  "CPU = all nodes' CPU time / deliveries; publishes = Redis's own count of PUBLISH per broadcast");
        table.Add($"  {"",-26} {"viewers",7}  {"p50 ms",-16} {"p99 ms",-16} {"CPU µs/delivery",-16} {"publishes",-10} {"missing",7}  {"over Redis p50/p99 ms (medians)",-32} load");
        foreach (var (shape, passes) in fanOut)
        {
            table.Add($"  {shape.Name,-26} {shape.Nodes * perNode,7}  {StoresRun.Three(passes.Select(p => p.P50), "F1"),-16} {StoresRun.Three(passes.Select(p => p.P99), "F1"),-16} " +
                      $"{StoresRun.Three(passes.Select(p => p.CpuUsPerDelivery), "F2"),-16} {StoresRun.Three(passes.Select(p => p.PublishesPerBroadcast), "F2"),-10} " +
                      $"{passes.Sum(p => p.Missing),7}  {(shape.Bus ? $"{Median(passes.Select(p => p.HopP50)):F2}/{Median(passes.Select(p => p.HopP99)):F2}" : "-"),-32} " +
                      $"{StoresRun.Three(passes.Select(p => double.Parse(p.Load, CultureInfo.InvariantCulture)), "F2")}");
            if (passes.Sum(p => p.Missing) is var missing and > 0)
                faults.Add($"cluster fan-out, {shape.Name}: {missing} deliveries never came, so its latencies are of fewer than it names");
            if (shape.Bus && passes.Any(p => p.PublishesPerBroadcast != 1))
                faults.Add($"cluster fan-out, {shape.Name}: Redis counted {string.Join(", ", passes.Select(p => p.PublishesPerBroadcast))} publishes per broadcast, not one");
        }
        double Of(Shape shape, Func<FanOutPass, double> figure) => Median(fanOut[shape].Select(figure));
        string Compare(Shape over, Shape under, string what) => !fanOut.ContainsKey(over) || !fanOut.ContainsKey(under) ? "" :
            $"  {what} (medians): p50 {Of(over, p => p.P50) / Of(under, p => p.P50):F2} ({Of(over, p => p.P50) - Of(under, p => p.P50):+0.0;-0.0} ms)  " +
            $"p99 {Of(over, p => p.P99) / Of(under, p => p.P99):F2} ({Of(over, p => p.P99) - Of(under, p => p.P99):+0.0;-0.0} ms)  " +
            $"CPU per delivery {Of(over, p => p.CpuUsPerDelivery) / Of(under, p => p.CpuUsPerDelivery):F2}";
        table.AddRange(new[]
        {
            Compare(shapes[3], shapes[0], $"ratio {Nodes} nodes over the bus / 1 node by itself"),
            Compare(shapes[3], shapes[2], $"the bus's cost on {Nodes} nodes: over the bus / each by itself"),
            Compare(shapes[1], shapes[0], "the bus's cost on 1 node: over the bus / by itself"),
        }.Where(line => line.Length > 0));

        table.AddRange(await AnswersAsync(settings, redis.ConnectionString, Publishes, openFiles, faults));
        try
        {
            table.AddRange(await PubSubAsync(redis));
        }
        catch (Exception e) when (e is TimeoutException or RedisException)
        {
            faults.Add($"cluster: Redis pub/sub: {e.Message}");
        }
        return new ClusterFigures(table, faults);
    }

    private static double Median(IEnumerable<double> values) => Percentiles.Of(values.Order().ToList(), 50);

    private static async Task<List<FanOutPass>> FanOutAsync(Shape shape, int perNode, BenchSettings settings,
        Func<string?, string?, LineProcess> startNode, string redis, Func<long> publishes)
    {
        var nodes = new List<LineProcess>();
        var loads = new List<LineProcess>();
        try
        {
            for (var i = 1; i <= shape.Nodes; i++)
                nodes.Add(startNode(shape.Bus ? redis : null, $"node{i}"));
            var total = shape.Nodes * perNode;
            for (var node = 0; node < shape.Nodes; node++)
            {
                var port = (int)(await nodes[node].NextAsync("listening", Patience))["port"]!;
                // Each node's viewers from an address of their own: one address has about 28,000 ports to connect from.
                for (var first = 0; first < perNode; first += settings.SocketsPerProcess)
                    loads.Add(new LineProcess("node", settings.Script("load.mjs"), $"http://127.0.0.1:{port}",
                        Math.Min(settings.SocketsPerProcess, perNode - first).ToString(), (node * perNode + first).ToString(), total.ToString(),
                        "websocket", $"127.0.0.{2 + node}"));
            }
            foreach (var load in loads) await load.NextAsync("ready", Patience);

            await RoundsAsync(nodes, shape.Bus, loads, settings.WarmupRounds, total, settings);
            var passes = new List<FanOutPass>();
            for (var pass = 0; pass < Passes; pass++)
            {
                var cpu = nodes.Sum(n => n.CpuSeconds);
                var before = publishes();
                var published = await CountAsync(nodes[0]);
                var (samples, missing) = await RoundsAsync(nodes, shape.Bus, loads, settings.Rounds, total, settings);
                var cpuUs = (nodes.Sum(n => n.CpuSeconds) - cpu) * 1e6 / Math.Max(1, samples.Count);
                var perBroadcast = (double)(publishes() - before) / settings.Rounds;
                var own = (double)(await CountAsync(nodes[0]) - published) / settings.Rounds;
                samples.Sort();
                var hops = new List<double>();
                foreach (var node in nodes)
                {
                    await node.SendAsync(new JsonObject { ["op"] = "hops" });
                    hops.AddRange((await node.NextAsync("hops", Patience))["values"]!.AsArray().Select(v => (double)v!));
                }
                hops.Sort();
                passes.Add(new FanOutPass(Percentiles.Of(samples, 50), Percentiles.Of(samples, 99), cpuUs, missing, perBroadcast,
                    Percentiles.Of(hops, 50), Percentiles.Of(hops, 99), LoadAverage.Now));
                System.Console.WriteLine($"  cluster fan-out, {shape.Name}, {total} viewers, pass {pass + 1}: p50 {passes[^1].P50:F1} ms, p99 {passes[^1].P99:F1} ms, " +
                    $"{cpuUs:F2} µs CPU per delivery, missing {missing}, publishes per broadcast {perBroadcast:F2} (the node's own count {own:F2}), " +
                    $"send to arrival over Redis p50 {passes[^1].HopP50:F2} ms p99 {passes[^1].HopP99:F2} ms (load {passes[^1].Load})");
            }
            return passes;
        }
        finally
        {
            foreach (var load in loads) await load.DisposeAsync();
            foreach (var node in nodes) await node.DisposeAsync();
        }
    }

    /// <summary>Broadcasts from the first node, which publishes once, and each node delivers to its own viewers; without
    /// the bus each node is sent the broadcast itself, one after the other.</summary>
    private static async Task<(List<double> Samples, int Missing)> RoundsAsync(List<LineProcess> nodes, bool bus, List<LineProcess> loads, int rounds, int viewers, BenchSettings settings)
    {
        var samples = new List<double>();
        var missing = 0;
        for (var round = 0; round < rounds; round++)
        {
            var expect = new JsonObject { ["op"] = "expect", ["round"] = round };
            foreach (var load in loads) await load.SendAsync(expect);
            foreach (var load in loads) await load.NextAsync("expecting", Patience);
            foreach (var node in bus ? nodes[..1] : nodes)
                await node.SendAsync(new JsonObject { ["op"] = "broadcast", ["pad"] = settings.PadBytes });
            foreach (var node in bus ? nodes[..1] : nodes)
                await node.NextAsync("broadcast", Patience);
            var received = 0;
            foreach (var load in loads) received += (int)(await load.NextAsync("got", Patience))["received"]!;
            missing += Math.Max(0, viewers - received);
            foreach (var load in loads)
            {
                await load.SendAsync(new JsonObject { ["op"] = "latencies" });
                samples.AddRange((await load.NextAsync("latencies", Patience))["values"]!.AsArray().Select(v => (double)v!));
            }
            await Task.Delay(settings.PauseBetweenRoundsMs);
        }
        return (samples, missing);
    }

    private static async Task<long> CountAsync(LineProcess node)
    {
        await node.SendAsync(new JsonObject { ["op"] = "count" });
        return (long)(await node.NextAsync("count", Patience))["published"]!;
    }

    /// <summary>Answers through the director path on <see cref="Nodes"/> nodes, each burst within the window spread
    /// evenly over them, with one node's figure on the same PostgreSQL beside the first burst it can hold.</summary>
    private static async Task<List<string>> AnswersAsync(BenchSettings settings, string redis, Func<long> publishes, ulong openFiles, List<string> faults)
    {
        var rows = new List<string>();
        using var postgres = StoresRun.StartCluster(faults);
        var dll = Path.Combine(AppContext.BaseDirectory, "QuizServer.dll");
        var single = openFiles == 0 ? int.MaxValue : Server.Hosting.OpenFileBudget.For(openFiles).Realtime;
        foreach (var answers in settings.ClusterAnswers)
        {
            var sized = settings with { Answers = answers, AnswerPasses = Passes };
            foreach (var nodes in new[] { Nodes, 1 })
            {
                var name = $"{nodes} node{(nodes > 1 ? "s" : "")} {answers}";
                string Row(string figures) => $"  {(nodes > 1 ? $"{nodes} nodes" : "1 node"),-8} {answers,7}  {figures}".TrimEnd();
                if (postgres is null)
                {
                    rows.Add(Row("not measured: no PostgreSQL cluster"));
                    continue;
                }
                if (nodes == 1 && single < answers)
                {
                    // One node beside is for comparison; the cluster's row is the figure this part names.
                    rows.Add(Row($"not measured: one node holds {single} sockets at the open-file limit {openFiles}"));
                    continue;
                }
                try
                {
                    var before = publishes();
                    var run = new DirectorRun(name, dll, sized, postgres.NewDatabase("cluster"), bursts: false);
                    var figures = nodes > 1 ? await run.RunOnNodesAsync(redis, nodes) : await run.RunAsync();
                    // "lost" counts the refused with the lost, as the stores part does; an answer acknowledged and then
                    // not stored is the loss that must never happen.
                    var unstored = Math.Max(0, figures.Acked - figures.Stored);
                    var perAnswer = nodes > 1 ? $"  {(double)(publishes() - before) / (answers * (Passes + 1)),-16:F2} {unstored}" : "";
                    if (unstored > 0)
                        faults.Add($"cluster answers {name}: {unstored} more answers acknowledged than stored");
                    rows.Add(Row(StoresRun.Measured(figures) + perAnswer));
                    if (nodes > 1)
                        faults.AddRange(StoresRun.Faults($"cluster {name}", answers, settings.AnswerWindowMs, figures));
                }
                catch (Exception e)
                {
                    rows.Add(Row("not measured: " + Server.Events.LogText.Clean(e.Message.ReplaceLineEndings(" "))));
                    if (nodes > 1)
                        faults.Add($"cluster answers {name}: the run failed: {e.Message}");
                }
            }
        }
        var table = new List<string>
        {
            $"answers committed across nodes on PostgreSQL: each burst arriving within {settings.AnswerWindowMs} ms spread evenly over the nodes (straight to them), " +
            $"each answer timed, committed and acknowledged with \"gav\" by the node that holds the viewer; min/median/max of {Passes} passes; " +
            "columns as in the stores part (lost = sent - stored: refused answers among them); publishes = Redis PUBLISH calls over the whole programme / answers in it (warm-up question included)",
            $"  {"nodes",-8} {"answers",7}  {"acked/sent",-13} {"lost",5}  {"commits/s",-20} {"p50 ms",-18} {"p99 ms",-20} {"load",-15} {"sent over ms",-15} {"publishes/answer",-16} acked, not stored",
        };
        table.AddRange(rows);
        return table;
    }

    /// <summary>What one Redis carries: a publisher sends <see cref="PubSubMessages"/> messages of each size as fast as
    /// it can, each subscriber (a connection of its own, as each node has) counts them, and Redis's own CPU time over
    /// the run is read from the kernel; min/median/max of <see cref="Passes"/> passes.</summary>
    private static async Task<List<string>> PubSubAsync(RedisServer redis)
    {
        var table = new List<string>
        {
            $"Redis pub/sub on this machine: {PubSubMessages:N0} publishes as fast as one publisher sends them, to each number of subscribers; " +
            $"at most {PubSubInFlight} in flight to the slowest; rate = publishes / time until every subscriber had them all; Redis CPU = its own CPU time (one thread) / deliveries",
            $"  {"subscribers",11} {"bytes",6}  {"publishes/s",-22} {"deliveries/s",-26} {"Redis CPU µs/delivery",-22} load",
        };
        foreach (var subscribers in new[] { 1, 3, 10, 30 })
        foreach (var bytes in new[] { 200, 1024 })
        {
            var passes = new List<(double Rate, double CpuUs, string Load)>();
            for (var pass = 0; pass < Passes; pass++)
                passes.Add(await PubSubPassAsync(redis, subscribers, bytes));
            table.Add($"  {subscribers,11} {bytes,6}  {StoresRun.Three(passes.Select(p => p.Rate), "F0"),-22} {StoresRun.Three(passes.Select(p => p.Rate * subscribers), "F0"),-26} " +
                      $"{StoresRun.Three(passes.Select(p => p.CpuUs), "F2"),-22} {StoresRun.Three(passes.Select(p => double.Parse(p.Load, CultureInfo.InvariantCulture)), "F2")}");
        }
        return table;
    }

    private const int PubSubMessages = 100_000;
    private const int PubSubInFlight = 4000;

    private static async Task Wait(DateTime until)
    {
        if (DateTime.UtcNow > until)
            throw new TimeoutException($"the subscribers did not have all {PubSubMessages} messages within {Patience.TotalSeconds} s");
        await Task.Delay(1);
    }

    private static async Task<(double Rate, double CpuUs, string Load)> PubSubPassAsync(RedisServer redis, int subscribers, int bytes)
    {
        var channel = RedisChannel.Literal("bench:pubsub");
        var listeners = new List<ConnectionMultiplexer>();
        try
        {
            var got = new long[subscribers];
            for (var i = 0; i < subscribers; i++)
            {
                var listener = await ConnectionMultiplexer.ConnectAsync(redis.ConnectionString);
                listeners.Add(listener);
                var index = i;
                await listener.GetSubscriber().SubscribeAsync(channel, (_, _) => Interlocked.Increment(ref got[index]));
            }
            long Slowest() => got.Min(g => Interlocked.Read(ref g));
            using var publisher = await ConnectionMultiplexer.ConnectAsync(redis.ConnectionString);
            var sub = publisher.GetSubscriber();
            var message = new byte[bytes];
            var cpu = ProcessCpuSeconds(redis.Pid!.Value);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // At most a window of messages in flight to the slowest subscriber: Redis drops a subscriber whose
            // output buffer outgrows its limit, as it would a node that falls behind.
            var until = DateTime.UtcNow + Patience;
            for (var i = 0; i < PubSubMessages; i++)
            {
                while (i - Slowest() >= PubSubInFlight)
                    await Wait(until);
                sub.Publish(channel, message, CommandFlags.FireAndForget);
            }
            while (Slowest() < PubSubMessages)
                await Wait(until);
            var seconds = clock.Elapsed.TotalSeconds;
            var cpuUs = (ProcessCpuSeconds(redis.Pid!.Value) - cpu) * 1e6 / ((double)PubSubMessages * subscribers);
            return (PubSubMessages / seconds, cpuUs, LoadAverage.Now);
        }
        finally
        {
            foreach (var listener in listeners)
                listener.Dispose();
        }
    }

    private static double ProcessCpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"cmdstat_publish:calls=(\d+)")]
    private static partial System.Text.RegularExpressions.Regex PublishCalls();
}
