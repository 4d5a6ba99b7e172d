using System.Diagnostics;
using System.Text.Json.Nodes;
using Server.Tests.Support;
using TestSupport;
using Xunit.Abstractions;

namespace Server.Tests.Load;

/// <summary>100 connections repeat "getrank" with one viewer's right password for 20 s, at the real work factor,
/// while other users log in: the right password is hashed once, so the logins are not held up.</summary>
[Trait("Category", "Load")]
public sealed class CredentialFloodTests(ITestOutputHelper output)
{
    private const string Password = "flood-test-pass";
    private static readonly string[] Healthy = [.. Enumerable.Range(1, 5).Select(i => "healthy-" + i)];

    [Fact]
    public async Task A_right_password_flood_is_answered_from_the_cache_and_logins_stay_under_three_seconds()
    {
        await using var server = await ServerProcess.StartAsync();
        await using (var setup = await NodeClient.ConnectAsync(server.RealtimeUrl))
        {
            var i = 0;
            foreach (var user in Healthy.Prepend("flooded"))
                Assert.Equal("true", (string?)(await setup.RequestAsync("S_RF",
                    AccountHarness.RegisterPayload(user, "05300000" + (i++).ToString("D2"), pass: Password), "CRegF"))["state"]);
        }

        NodePeers.Ensure();
        var start = new ProcessStartInfo("node",
            [RepoPaths.Path("tests", "Server.Tests", "Load", "peers", "getrank-flood.mjs"), server.RealtimeUrl, "100", "flooded",
             string.Join(',', Healthy), Password, "20000"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var node = Process.Start(start)!;
        var errors = node.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        var line = await node.StandardOutput.ReadLineAsync(patience.Token);
        await node.WaitForExitAsync(patience.Token);
        var result = JsonNode.Parse(line ?? throw new InvalidOperationException("the flood printed nothing: " + await errors))!.AsObject();
        output.WriteLine(result.ToJsonString());

        var logins = result["loginMs"]!.AsArray().Select(n => (int)n!).ToArray();
        Assert.All(result["loginStates"]!.AsArray(), s => Assert.Equal("v", (string?)s));
        Assert.All(logins, ms => Assert.True(ms < 3000, $"a login under the flood took {ms} ms"));
        // Every getrank was answered with the rank, none refused as busy.
        var ranks = result["ranks"]!.AsObject();
        Assert.Equal(["1"], ranks.Select(r => r.Key));
        Assert.True((int)ranks["1"]! > 1000, $"only {ranks["1"]} ranks answered");
    }
}
