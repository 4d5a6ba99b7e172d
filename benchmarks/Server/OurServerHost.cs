using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Server.Realtime;

namespace Server.Bench;

/// <summary>Our realtime server in its own process, driven by the same commands as node-server.mjs. Given a Redis and a
/// node id it is a node of a cluster: a broadcast goes as the programme's do, encoded once and published once on the
/// cluster's bus, and every node delivers it to its own connections.</summary>
internal static class OurServerHost
{
    public static async Task RunAsync(string? redisAddress = null, string? node = null)
    {
        var server = new SocketServer(new SocketServerOptions(), System.Console.Error.WriteLine);
        using var redis = redisAddress is null ? null : Server.Hosting.RedisConnection.Reach(redisAddress);
        using var bus = redis is null ? null : new Server.Cluster.ClusterBus(redis, node!, System.Console.Error.WriteLine);
        var audience = bus is null ? null : new Server.Cluster.BusAudience(bus, new Server.Events.SocketAudience(server, new Server.Accounts.SessionRegistry()));
        bus?.Start();
        // Beside the bus, on the node's own connection to Redis: how long each broadcast took from its send on the
        // publishing node to its arrival here, before any delivery.
        var hops = new System.Collections.Concurrent.ConcurrentQueue<double>();
        redis?.Multiplexer.GetSubscriber().Subscribe(RedisChannel(), (_, message) =>
        {
            var arrived = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
            if (SentAt(message) is { } sent) hops.Enqueue(arrived - sent);
        });
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, listen => server.Listen(listen)));
        var app = builder.Build();
        var answers = 0;
        server.OnAck("answer", (_, payload) =>
        {
            Interlocked.Increment(ref answers);
            return ValueTask.FromResult<JsonNode?>(new JsonObject { ["ok"] = true, ["q"] = payload?["q"]?.DeepClone() });
        });
        server.MapTo(app);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        Write(new JsonObject { ["type"] = "listening", ["port"] = new Uri(address).Port });

        while (await System.Console.In.ReadLineAsync() is { } line)
        {
            var command = JsonNode.Parse(line)!;
            switch ((string?)command["op"])
            {
                case "broadcast":
                    var now = (DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;
                    var payload = new JsonObject { ["t"] = now, ["pad"] = new string('x', (int)command["pad"]!) };
                    if (audience is null) server.Broadcast("q", payload);
                    else audience.Send(Server.Events.Audience.Everyone, "q", payload);
                    Write(new JsonObject { ["type"] = "broadcast" });
                    break;
                case "memory":
                    // Aggressive: compacts and gives freed memory back, so what stays is what the connections hold.
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    GC.WaitForPendingFinalizers();
                    GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                    Write(new JsonObject
                    {
                        ["type"] = "memory",
                        ["rss"] = Environment.WorkingSet,
                        ["heap"] = GC.GetGCMemoryInfo().HeapSizeBytes,
                        ["clients"] = server.Count,
                    });
                    break;
                case "hops":
                    var values = new JsonArray();
                    while (hops.TryDequeue(out var hop)) values.Add(hop);
                    Write(new JsonObject { ["type"] = "hops", ["values"] = values });
                    break;
                case "count":
                    Write(new JsonObject
                    {
                        ["type"] = "count",
                        ["answers"] = Volatile.Read(ref answers),
                        ["clients"] = server.Count,
                        ["gcPauseMs"] = GC.GetTotalPauseDuration().TotalMilliseconds,
                        ["published"] = bus?.Published ?? 0,
                        ["delivered"] = audience?.Delivered ?? 0,
                    });
                    break;
            }
        }
        await app.StopAsync();
    }

    private static StackExchange.Redis.RedisChannel RedisChannel() => StackExchange.Redis.RedisChannel.Literal(Server.Cluster.ClusterBus.Channel);

    /// <summary>The "t" a broadcast's payload carries, read from the bus message's bytes.</summary>
    private static double? SentAt(StackExchange.Redis.RedisValue message)
    {
        var text = System.Text.Encoding.UTF8.GetString((byte[])message!);
        var at = text.IndexOf("\"t\":", StringComparison.Ordinal);
        if (at < 0) return null;
        var end = text.IndexOfAny([',', '}'], at + 4);
        return double.TryParse(text.AsSpan(at + 4, end - at - 4), System.Globalization.CultureInfo.InvariantCulture, out var t) ? t : null;
    }

    private static void Write(JsonObject line)
    {
        System.Console.Out.WriteLine(line.ToJsonString());
        System.Console.Out.Flush();
    }
}
