using System.Text.Json.Nodes;

namespace Server.Tests.Realtime;

/// <summary>Broadcasts written in slices of connections: every member gets every event once, in the order sent,
/// whether its pump was idle (started by a slice) or still busy with the event before.</summary>
public sealed class FanOutTests
{
    [Theory]
    [InlineData(1, 5)]
    [InlineData(2, 1)]
    [InlineData(3, 40)]
    public async Task Every_member_gets_every_event_once_in_order(int slicesAndSome, int events)
    {
        var members = slicesAndSome * Server.Realtime.SocketServer.SliceSize + 3;
        await using var host = await RealtimeHost.StartAsync();
        var peers = new List<RawPeer>();
        try
        {
            for (var i = 0; i < members + 2; i++)
            {
                var (peer, _) = await RawPeer.JoinAsync(host.SocketUri);
                peers.Add(peer);
                (await host.NextJoinAsync()).Items["member"] = i < members;
            }

            // Sent back to back, so most of them find the pump still writing the one before.
            for (var n = 0; n < events; n++)
                Assert.Equal(members, host.Server.Broadcast("e", new JsonObject { ["n"] = n }, c => (bool)c.Items["member"]!));
            Assert.Equal(members + 2, host.Server.Broadcast("end"));

            var seen = await Task.WhenAll(peers.Select(ReadThroughEndAsync));
            var expected = Enumerable.Range(0, events).Select(n => $"42[\"e\",{{\"n\":{n}}}]").Append("42[\"end\"]").ToList();
            Assert.All(seen.Take(members), s => Assert.Equal(expected, s));
            Assert.All(seen.Skip(members), s => Assert.Equal(["42[\"end\"]"], s));
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }

    private static async Task<List<string>> ReadThroughEndAsync(RawPeer peer)
    {
        var seen = new List<string>();
        while (await peer.ReceiveSkippingPingsAsync() is { } text)
        {
            seen.Add(text);
            if (text == "42[\"end\"]") break;
        }
        return seen;
    }
}
