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

/// <summary>Our realtime server in its own process, driven by the same commands as node-server.mjs.</summary>
internal static class OurServerHost
{
    public static async Task RunAsync()
    {
        var server = new SocketServer(new SocketServerOptions(), System.Console.Error.WriteLine);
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
                    server.Broadcast("q", new JsonObject { ["t"] = now, ["pad"] = new string('x', (int)command["pad"]!) });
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
                case "count":
                    Write(new JsonObject
                    {
                        ["type"] = "count",
                        ["answers"] = Volatile.Read(ref answers),
                        ["clients"] = server.Count,
                        ["gcPauseMs"] = GC.GetTotalPauseDuration().TotalMilliseconds,
                    });
                    break;
            }
        }
        await app.StopAsync();
    }

    private static void Write(JsonObject line)
    {
        System.Console.Out.WriteLine(line.ToJsonString());
        System.Console.Out.Flush();
    }
}
