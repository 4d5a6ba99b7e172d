using System.Diagnostics;
using System.Text.Json.Nodes;
using Server.Tests.Support;
using TestSupport;
using Xunit.Abstractions;

namespace Server.Tests.Load;

/// <summary>200 connections from one address repeat a registration with a taken name, with the real work factor,
/// while a healthy user connects and logs in.</summary>
[Trait("Category", "Load")]
public sealed class RegistrationFloodTests(ITestOutputHelper output)
{
    private const string Password = "flood-test-pass";

    [Fact]
    public async Task A_registration_flood_does_not_hold_up_a_healthy_login()
    {
        await using var server = await ServerProcess.StartAsync();
        await using (var setup = await NodeClient.ConnectAsync(server.RealtimeUrl))
        {
            foreach (var (user, tell) in new[] { ("taken-name", "0511111111"), ("healthy-user", "0522222222") })
                Assert.Equal("true", (string?)(await setup.RequestAsync("S_RF", AccountHarness.RegisterPayload(user, tell, pass: Password), "CRegF"))["state"]);
        }

        var quiet = await RunFloodAsync(server.RealtimeUrl, sockets: 0, probes: 5);
        var flood = await RunFloodAsync(server.RealtimeUrl, sockets: 200, probes: 5);
        output.WriteLine($"quiet: {Describe(quiet)}");
        output.WriteLine($"under the flood of 200: {Describe(flood)}");

        Assert.All(flood["loginStates"]!.AsArray(), s => Assert.Equal("v", (string?)s));
        // A healthy login costs one password check either way; the flood may add scheduling noise, not queueing.
        Assert.True(Median(flood, "loginMs") < 2 * Median(quiet, "loginMs") + 300,
            $"login under the flood {Median(flood, "loginMs")} ms, quiet {Median(quiet, "loginMs")} ms");
        Assert.True(Median(flood, "connectMs") < Median(quiet, "connectMs") + 300,
            $"new connection under the flood {Median(flood, "connectMs")} ms, quiet {Median(quiet, "connectMs")} ms");
    }

    private static int[] Figures(JsonObject result, string name) => result[name]!.AsArray().Select(n => (int)n!).ToArray();

    private static int Median(JsonObject result, string name) => Figures(result, name).Order().ElementAt(Figures(result, name).Length / 2);

    private static string Describe(JsonObject result) =>
        $"login ms {string.Join(' ', Figures(result, "loginMs"))}; new connection ms {string.Join(' ', Figures(result, "connectMs"))}; " +
        $"flood replies {result["floodReplies"]!.ToJsonString()}";

    private static async Task<JsonObject> RunFloodAsync(string url, int sockets, int probes)
    {
        NodePeers.Ensure();
        var start = new ProcessStartInfo("node",
            [RepoPaths.Path("tests", "Server.Tests", "Load", "peers", "registration-flood.mjs"), url, sockets.ToString(), "taken-name",
             "healthy-user", Password, probes.ToString()])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var node = Process.Start(start)!;
        var errors = node.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        var line = await node.StandardOutput.ReadLineAsync(patience.Token);
        await node.WaitForExitAsync(patience.Token);
        return JsonNode.Parse(line ?? throw new InvalidOperationException("the flood printed nothing: " + await errors))!.AsObject();
    }
}
