using System.Text.Json.Nodes;
using Client.Core;
using Client.Platform;

namespace Client.Tests.Platform;

/// <summary>The channel's queue of events not yet delivered: its bounds and the latest-only replies.</summary>
public class IncomingQueueTests
{
    private static RealtimeEvent E(string name, int i) => new(name, new JsonObject { ["i"] = i });

    private static List<string> TakeAll(IncomingQueue queue)
    {
        var taken = new List<string>();
        var mark = queue.Mark;
        while (queue.TryTake(mark, out var e))
            taken.Add($"{e.Name}{e.Payload?["i"]}");
        return taken;
    }

    [Theory]
    // Only the last leaderboard is left, behind whatever came before it; the other events keep their order.
    [InlineData("CTop10:1 StartInGame:2 CTop10:3 gav:4 CTop10:5", "StartInGame2 gav4 CTop105")]
    [InlineData("checkrank:1 CTop10:2 checkrank:3 CTop10:4", "checkrank3 CTop104")]
    // Phase events, "gav" and the schedule are never folded.
    [InlineData("gav:1 gav:2 CheckAnswer:3 CheckAnswer:4 CTF:5 CTF:6", "gav1 gav2 CheckAnswer3 CheckAnswer4 CTF5 CTF6")]
    [InlineData("CUFA:1 AdsV:2 CUFA:3 checkonline:4 checkonline:5", "AdsV2 CUFA3 checkonline5")]
    public void Of_the_latest_only_replies_the_last_waits_behind_everything_before_it(string arrivals, string delivered)
    {
        var queue = new IncomingQueue(IncomingLimits.Default, LatestOnlyReplies.Names);
        foreach (var arrival in arrivals.Split(' '))
        {
            var (name, i) = (arrival.Split(':')[0], int.Parse(arrival.Split(':')[1]));
            Assert.True(queue.TryAdd(E(name, i), 100));
        }

        Assert.Equal(delivered.Split(' '), TakeAll(queue));
        Assert.Equal((0, 0L), (queue.Count, queue.Bytes));
    }

    [Fact]
    public void What_comes_after_the_mark_waits_for_the_next_frame_even_a_newer_leaderboard()
    {
        var queue = new IncomingQueue(IncomingLimits.Default, LatestOnlyReplies.Names);
        queue.TryAdd(E("CTop10", 1), 10);
        queue.TryAdd(E("n", 2), 10);
        var mark = queue.Mark;
        Assert.True(queue.TryTake(mark, out _));

        queue.TryAdd(E("CTop10", 3), 10);
        Assert.True(queue.TryTake(mark, out var second));
        Assert.Equal("n", second.Name);
        Assert.False(queue.TryTake(mark, out _));
        Assert.Equal(["CTop103"], TakeAll(queue));
    }

    [Theory]
    [InlineData(3, 1000, 100, 3)]
    [InlineData(100, 250, 100, 2)]
    public void An_event_past_either_bound_is_refused_and_nothing_of_it_is_kept(int maxEvents, long maxBytes, long size, int fit)
    {
        var queue = new IncomingQueue(new IncomingLimits(maxEvents, maxBytes), LatestOnlyReplies.Names);
        for (var i = 0; i < fit; i++)
            Assert.True(queue.TryAdd(E("n", i), size));

        Assert.False(queue.TryAdd(E("n", fit), size));
        Assert.Equal((fit, fit * size), (queue.Count, queue.Bytes));
        // The channel's own word still goes in; clearing says what was dropped.
        queue.AddLocal(new RealtimeEvent("open", null));
        Assert.Equal((fit + 1, fit * size), queue.Clear());
        Assert.Empty(TakeAll(queue));
    }

    [Fact]
    public void A_flood_of_leaderboards_in_a_full_queue_replaces_the_waiting_one_instead_of_being_refused()
    {
        var queue = new IncomingQueue(new IncomingLimits(2, 1000), LatestOnlyReplies.Names);
        queue.TryAdd(E("n", 0), 100);
        for (var i = 1; i <= 10_000; i++)
            Assert.True(queue.TryAdd(E("CTop10", i), 100 + i % 7));

        Assert.Equal(2, queue.Count);
        Assert.Equal(["n0", "CTop1010000"], TakeAll(queue));
    }
}
