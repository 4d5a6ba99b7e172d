using System.Diagnostics;
using Client.Desktop.Platform;
using Client.Platform;
using Xunit.Abstractions;
using static Client.Tests.Platform.ChannelRecorder;

namespace Client.Tests.Platform;

/// <summary>The channel against a real Node socket.io server that sends more than the frame thread takes.</summary>
public sealed class SocketIoChannelFloodTests(ITestOutputHelper output)
{
    [Fact]
    public void A_flood_past_the_bound_drops_the_connection_with_one_line_and_the_channel_connects_again()
    {
        using var peer = NodePeer.Start(NodePeer.FreePort());
        var rec = new ChannelRecorder();
        using var channel = new SocketIoChannel(peer.Url, rec.Log.Enqueue, QuickRetry, limits: new IncomingLimits(50, 1_000_000));
        foreach (var name in new[] { "open", "n", "after" })
            channel.On(name, e => rec.Seen.Add((e, Environment.CurrentManagedThreadId)));
        PumpUntil(channel, () => rec.Count("open") == 1);
        peer.WaitLine(l => l == "connected");

        // Nobody pumps meanwhile: the frame thread is held up, or the server floods.
        peer.Command("burst n 2000");
        peer.WaitLine(l => l == "disconnected");
        peer.WaitLine(l => l == "connected");
        PumpUntil(channel, () => rec.Count("open") == 2);
        peer.Command("emit after");
        PumpUntil(channel, () => rec.Count("after") == 1);

        // What the flood left undelivered went with its connection.
        Assert.Equal(0, rec.Count("n"));
        var line = Assert.Single(rec.Log, l => l.Contains("more than the frame thread takes", StringComparison.Ordinal));
        Assert.StartsWith("realtime: disconnected", line);
        output.WriteLine(line);
    }

    [Fact]
    public void A_leaderboard_flood_costs_one_handling_a_frame_keeps_the_last_and_the_order_of_the_rest()
    {
        using var peer = NodePeer.Start(NodePeer.FreePort());
        var rec = new ChannelRecorder();
        using var channel = rec.Open(peer.Url, "open", "CTop10", "n");
        PumpUntil(channel, () => rec.Count("open") == 1);

        peer.Command("emit n {\"i\":-1}");
        peer.Command("burst CTop10 30000");
        peer.Command("emit n {\"i\":30000}");
        var pumps = 0;
        var perPump = new List<int>();
        var deadline = DateTime.UtcNow + NodePeer.Patience;
        while (rec.Count("n") < 2 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            var before = rec.Count("CTop10");
            channel.Pump();
            pumps++;
            perPump.Add(rec.Count("CTop10") - before);
        }

        Assert.Equal(2, rec.Count("n"));
        Assert.All(perPump, handled => Assert.InRange(handled, 0, 1));
        var order = rec.Seen.Where(s => s.Event.Name != "open").Select(s => (s.Event.Name, (int)s.Event.Payload!["i"]!)).ToList();
        Assert.Equal(("n", -1), order[0]);
        Assert.Equal(("n", 30000), order[^1]);
        // The last leaderboard is the one handled last, and it comes before the event the server sent after it.
        Assert.Equal(("CTop10", 29999), order[^2]);
        Assert.True(order.Where(o => o.Name == "CTop10").Select(o => o.Item2).SequenceEqual(order.Where(o => o.Name == "CTop10").Select(o => o.Item2).Order()));
        Assert.Equal(1, rec.Count("open"));
        output.WriteLine($"30000 leaderboards: {rec.Count("CTop10")} handled in {pumps} pumps");
    }

    [Fact]
    [Trait("Category", "Load")]
    public void A_long_leaderboard_flood_keeps_the_clients_memory_bounded()
    {
        using var peer = NodePeer.Start(NodePeer.FreePort());
        var rec = new ChannelRecorder();
        using var channel = rec.Open(peer.Url, "open", "CTop10", "n");
        PumpUntil(channel, () => rec.Count("open") == 1);
        var top10 = Client.Tests.Home.HomeFixture.Top10().ToJsonString();
        GC.Collect();
        var before = Process.GetCurrentProcess().WorkingSet64;
        var peak = before;

        for (var round = 0; round < 20; round++)
            peer.Command($"burst CTop10 20000 {top10}");
        peer.Command("emit n {\"i\":1}");
        var started = Stopwatch.StartNew();
        while (rec.Count("n") < 1 && started.Elapsed < TimeSpan.FromMinutes(2))
        {
            Thread.Sleep(16);
            channel.Pump();
            peak = Math.Max(peak, Process.GetCurrentProcess().WorkingSet64);
        }

        Assert.Equal(1, rec.Count("n"));
        Assert.Equal(1, rec.Count("open"));
        output.WriteLine($"400000 leaderboards of {top10.Length} bytes in {started.Elapsed.TotalSeconds:0.0} s: " +
            $"{rec.Count("CTop10")} handled, working set {before / 1_000_000} MB before, {peak / 1_000_000} MB at most");
        Assert.True(peak - before < 500_000_000, $"grew {(peak - before) / 1_000_000} MB");
    }
}
