using System.Diagnostics;

namespace Server.Bench;

/// <summary>How much the server grew while clients that never read sent pings with a big probe each.</summary>
internal sealed record FloodFigures(double GrowthMb, int PingsSent, int PingsMeant);

internal static class FloodRun
{
    public static async Task<FloodFigures> RunAsync(BenchSettings settings)
    {
        await using var server = await ServerProgram.StartAsync(settings.ServerDll);
        var before = server.ResidentBytes;
        await using var flood = new LineProcess("node", settings.Peer("ping-flood.mjs"), server.RealtimeUrl,
            settings.FloodClients.ToString(), settings.FloodPings.ToString(), settings.FloodBytes.ToString());
        var done = await flood.NextAsync("done", TimeSpan.FromMinutes(5));
        var sent = done["clients"]!.AsArray().Sum(c => (int)c!["sent"]!);
        var figures = new FloodFigures((server.PeakResidentBytes - before) / 1e6, sent, settings.FloodClients * settings.FloodPings);
        System.Console.WriteLine($"  ping flood, {settings.FloodClients} clients that never read, {settings.FloodPings} pings of {settings.FloodBytes} bytes each: "
            + $"the server grew by {figures.GrowthMb:F0} MB at most; {sent} of {figures.PingsMeant} pings went out before it closed them");
        return figures;
    }
}

internal static class SigtermRun
{
    /// <summary>Seconds from SIGTERM to exit, with clients connected that reconnect at once, one per run.</summary>
    public static async Task<double[]> RunAsync(BenchSettings settings)
    {
        var seconds = new List<double>();
        for (var run = 0; run < settings.SigtermRuns; run++)
        {
            await using var server = await ServerProgram.StartAsync(settings.ServerDll);
            await using var crowd = new LineProcess("node", settings.Peer("crowd.mjs"), server.RealtimeUrl, settings.CrowdClients.ToString());
            await crowd.NextAsync("all", TimeSpan.FromSeconds(60));
            var clock = Stopwatch.StartNew();
            server.Terminate();
            await server.WaitForExitAsync(TimeSpan.FromMinutes(2));
            seconds.Add(clock.Elapsed.TotalSeconds);
        }
        System.Console.WriteLine($"  SIGTERM with {settings.CrowdClients} clients that reconnect at once: exit after {string.Join(", ", seconds.Select(s => s.ToString("F2")))} s");
        return seconds.ToArray();
    }
}
