using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Server.Realtime;

namespace Server.Tests.Realtime;

/// <summary>What one client may make the server hold: capped pings and connects, queued bytes both ways, and the
/// server's total over every connection.</summary>
public sealed class BudgetTests
{
    private static readonly string Attack = new('x', 1000);

    public static TheoryData<string, string, string> OverTheirCap => new()
    {
        // sent, the reason the connection ends with, what its one log line says
        { "2" + Attack, "ping too large", "sent a ping of 1001 bytes" },
        { $"40{{\"token\":\"{Attack}{Attack}\"}}", "connect too large", "sent a connect of" },
        { $"40/{Attack[..100]},", "parse error", "namespace that is not a plain name" },
    };

    [Theory]
    [MemberData(nameof(OverTheirCap))]
    public async Task AFrameOverItsCapClosesTheConnectionAndNothingOfItComesBack(string frame, string reason, string logged)
    {
        await using var host = await RealtimeHost.StartAsync();
        var (peer, _) = await RawPeer.JoinAsync(host.SocketUri);
        using var _peer = peer;
        await host.NextJoinAsync();

        await peer.SendAsync(frame);

        while (await peer.ReceiveSkippingPingsAsync() is { } message)
            Assert.DoesNotContain("xxxx", message);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, peer.CloseStatus);
        Assert.Equal(reason, (await host.NextLeaveAsync()).Reason);
        Assert.Single(host.Log, line => line.Contains(logged));
    }

    [Fact]
    public async Task AClientThatSendsFarAheadOfItsHandlersIsDroppedOnceOverItsBudget()
    {
        var options = new SocketServerOptions { MaxPayload = 100_000, ReceiveQueueBytes = 200_000, ServerQueueBytes = 1_000_000 };
        var entered = new TaskCompletionSource();
        var release = new TaskCompletionSource();
        var handled = 0;
        await using var host = await RealtimeHost.StartAsync(options, setup: s => s.On("slow", async (_, _) =>
        {
            Interlocked.Increment(ref handled);
            entered.TrySetResult();
            await release.Task;
        }));
        var (peer, _) = await RawPeer.JoinAsync(host.SocketUri);
        using var _peer = peer;
        var connection = await host.NextJoinAsync();

        var big = $"42[\"slow\",\"{new string('y', 90_000)}\"]";
        await peer.SendAsync(big);
        await entered.Task.WaitAsync(RealtimeHost.Patience);
        // The first is in its handler; the next two wait within the budget, the fourth takes it over.
        for (var i = 0; i < 3; i++) await peer.SendAsync(big);

        Assert.Null(await peer.ReceiveSkippingPingsAsync());
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, peer.CloseStatus);
        release.SetResult();
        var (left, reason) = await host.NextLeaveAsync();
        Assert.Same(connection, left);
        Assert.Equal("receive queue overflow", reason);
        Assert.Single(host.Log, line => line.Contains(connection.Id) && line.Contains("waiting to be handled"));
        Assert.Equal(0, host.Server.QueuedBytes);
    }

    [Fact]
    public async Task PastTheServersTotalTheConnectionsHoldingMostAreDroppedWhileAReaderGetsEverything()
    {
        // Each stalled client could queue 8 MB on its own; together they may not pass 1 MB for long.
        var options = new SocketServerOptions
        {
            MaxPayload = 100_000,
            ReceiveQueueBytes = 200_000,
            SendQueueBytes = 8 << 20,
            ServerQueueBytes = 1_000_000,
        };
        await using var host = await RealtimeHost.StartAsync(options);
        var (reader, _) = await RawPeer.JoinAsync(host.SocketUri);
        using var _reader = reader;
        await host.NextJoinAsync();
        var stalled = new List<RawPeer>();
        try
        {
            for (var i = 0; i < 2; i++)
            {
                stalled.Add((await RawPeer.JoinAsync(host.SocketUri)).Peer);
                await host.NextJoinAsync();
            }

            var payload = new JsonObject { ["pad"] = new string('x', 64 * 1024) };
            var most = 0L;
            for (var b = 0; b < 4000 && host.Server.Count > 1; b++)
            {
                for (var i = 0; i < 2; i++) host.Server.Broadcast("fill", payload);
                most = Math.Max(most, host.Server.QueuedBytes);
                for (var i = 0; i < 2; i++) Assert.StartsWith("42[\"fill\"", await reader.ReceiveSkippingPingsAsync());
            }

            var reasons = new[] { (await host.NextLeaveAsync()).Reason, (await host.NextLeaveAsync()).Reason };
            Assert.Equal(["server queue overflow", "server queue overflow"], reasons);
            // Past the total by no more than the frames in flight when it was crossed.
            Assert.InRange(most, 0, options.ServerQueueBytes + 4 * (64 * 1024 + 1024));
            Assert.Equal(2, host.Log.Count(line => line.Contains("share of the server's")));
            Assert.Equal(1, host.Server.Broadcast("after"));
            Assert.Equal("42[\"after\"]", await reader.ReceiveSkippingPingsAsync());
        }
        finally
        {
            foreach (var peer in stalled) peer.Dispose();
        }
    }
}
