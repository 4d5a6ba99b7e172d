using System.Text.Json.Nodes;
using Server.Realtime;

namespace Server.Tests.Realtime;

/// <summary>Frames written straight to the socket until it pushes back, then through the transport's pipe: a peer
/// that reads late gets them whole and in order from every source, and one that goes away mid-write leaves nothing
/// held behind.</summary>
public sealed class SendPathTests
{
    private const int Sources = 4;

    [Theory]
    [InlineData(100, 4000)]
    [InlineData(4 * 1024, 600)]
    // Over 64 KB: a frame with the long length header, bigger than one write's batch.
    [InlineData(70 * 1024, 40)]
    public async Task A_peer_that_reads_late_gets_every_frame_whole_and_in_order(int padBytes, int eventsPerSource)
    {
        await using var host = await RealtimeHost.StartAsync(new SocketServerOptions { SendQueueBytes = 64L << 20 });
        var (peer, _) = await RawPeer.JoinAsync(host.SocketUri);
        using var _peer = peer;
        var connection = await host.NextJoinAsync();
        var pad = new string('x', padBytes);

        // Direct emits and broadcasts from several threads at once, far more than the socket holds unread.
        await Task.WhenAll(Enumerable.Range(0, Sources).Select(source => Task.Run(() =>
        {
            for (var n = 0; n < eventsPerSource; n++)
            {
                var payload = new JsonObject { ["s"] = source, ["n"] = n, ["pad"] = pad };
                Assert.True(source % 2 == 0 ? connection.Emit("e", payload) : host.Server.Broadcast("e", payload) == 1);
            }
        })));
        Assert.True(connection.Emit("end"));

        var next = new int[Sources];
        while (await peer.ReceiveSkippingPingsAsync() is { } text && text != "42[\"end\"]")
        {
            var payload = JsonNode.Parse(text[2..])!.AsArray()[1]!;
            var source = (int)payload["s"]!;
            Assert.Equal(next[source]++, (int)payload["n"]!);
            Assert.Equal(pad, (string?)payload["pad"]);
        }
        Assert.All(next, count => Assert.Equal(eventsPerSource, count));
    }

    [Fact]
    public async Task A_peer_that_goes_away_while_its_frames_are_written_leaves_nothing_held()
    {
        await using var host = await RealtimeHost.StartAsync(new SocketServerOptions { SendQueueBytes = 64L << 20 });
        var (reader, _) = await RawPeer.JoinAsync(host.SocketUri);
        using var _reader = reader;
        await host.NextJoinAsync();
        var (leaving, _) = await RawPeer.JoinAsync(host.SocketUri);
        var leavingConnection = await host.NextJoinAsync();
        var payload = new JsonObject { ["pad"] = new string('x', 100) };

        // Paced so that the peer keeps up and the frames go on being written straight to its socket.
        using var gone = new CancellationTokenSource();
        var writers = Enumerable.Range(0, Sources).Select(_ => Task.Run(async () =>
        {
            while (!gone.IsCancellationRequested && leavingConnection.Emit("fill", payload)) await Task.Delay(1);
        })).ToArray();
        for (var i = 0; i < 50; i++) Assert.StartsWith("42[\"fill\"", await leaving.ReceiveSkippingPingsAsync());
        // Gone between two writes: the server's next ones fail.
        leaving.Dispose();

        var (left, reason) = await host.NextLeaveAsync();
        await gone.CancelAsync();
        await Task.WhenAll(writers).WaitAsync(RealtimeHost.Patience);
        Assert.Same(leavingConnection, left);
        Assert.Equal("transport close", reason);
        Assert.False(leavingConnection.Emit("more"));
        Assert.Equal(0, host.Server.QueuedBytes);
        Assert.Equal(1, host.Server.Broadcast("after"));
        Assert.Equal("42[\"after\"]", await reader.ReceiveSkippingPingsAsync());
    }
}
