using System.Text.Json.Nodes;

namespace Server.Bench;

/// <summary>What one held connection costs a server: resident memory (and the managed or JS heap) after a collection,
/// with the clients idle, less the same figure before they came, over the number of clients.</summary>
internal sealed record MemoryFigures(int Clients, double ResidentKbPerConnection, double HeapKbPerConnection);

internal sealed class MemoryRun(string name, Func<LineProcess> startServer, BenchSettings settings)
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public async Task<MemoryFigures> RunAsync()
    {
        await using var server = startServer();
        var port = (int)(await server.NextAsync("listening", Patience))["port"]!;
        var before = await MeasureAsync(server);
        await using var fleet = new LoadFleet($"http://127.0.0.1:{port}", settings.MemoryClients, settings);
        await fleet.GrowAsync(settings.MemoryClients);
        // Idle, as a held connection is between two questions.
        await Task.Delay(settings.SettleMs);
        var after = await MeasureAsync(server);
        if ((int)after["clients"]! != settings.MemoryClients)
            throw new InvalidOperationException($"{name}: {after["clients"]} clients joined, not {settings.MemoryClients}");
        double PerConnection(string what) => ((long)after[what]! - (long)before[what]!) / 1024.0 / settings.MemoryClients;
        var figures = new MemoryFigures(settings.MemoryClients, PerConnection("rss"), PerConnection("heap"));
        System.Console.WriteLine($"  {name}: {figures.Clients} idle connections: {figures.ResidentKbPerConnection:F1} KB resident and {figures.HeapKbPerConnection:F1} KB of heap per connection");
        return figures;
    }

    private static async Task<JsonObject> MeasureAsync(LineProcess server)
    {
        await server.SendAsync(new JsonObject { ["op"] = "memory" });
        return await server.NextAsync("memory", Patience);
    }
}
