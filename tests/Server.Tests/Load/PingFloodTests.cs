using System.Text.Json.Nodes;
using Server.Tests.Support;
using TestSupport;
using Xunit.Abstractions;

namespace Server.Tests.Load;

/// <summary>Five clients that never read send 900 pings of 1 MB each, so that every answer would stay queued on the
/// server.</summary>
[Trait("Category", "Load")]
public sealed class PingFloodTests(ITestOutputHelper output)
{
    private const int Clients = 5;
    private const int Pings = 900;
    private const int Bytes = 1_000_000;

    [Fact]
    public async Task A_ping_flood_from_clients_that_never_read_leaves_the_server_its_memory()
    {
        await using var server = await ServerProcess.StartAsync();
        var before = Resident(server.Id, "VmRSS:");

        using var flood = NodeProcess.Start("tests/peers/ping-flood.mjs", server.RealtimeUrl, Clients.ToString(), Pings.ToString(), Bytes.ToString());
        var done = JsonNode.Parse(await flood.NextLineAsync(l => l.Contains("\"done\""), "the end of the flood"))!;

        var growth = Resident(server.Id, "VmHWM:") - before;
        var sent = done["clients"]!.AsArray().Select(c => (int)c!["sent"]!).ToArray();
        output.WriteLine($"the server grew by {growth / 1_000_000} MB at most; pings sent per client before it was closed: {string.Join(' ', sent)}");
        // Each client is closed at its first ping over the cap instead of having its answers queued.
        Assert.All(sent, n => Assert.True(n < Pings, $"a client sent all its {n} pings"));
        Assert.True(growth < 200_000_000, $"the server grew by {growth / 1_000_000} MB");
        Assert.Equal(Clients, server.Lines.Count(l => l.Contains("sent a ping of")));

        await using var healthy = await NodeClient.ConnectAsync(server.RealtimeUrl);
    }

    private static long Resident(int pid, string field)
    {
        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith(field, StringComparison.Ordinal));
        return long.Parse(line[field.Length..].Trim().Split(' ')[0]) * 1024;
    }
}
