using Server.Programme.Wire;
using Server.Tests.Support;

namespace Server.Tests.Programme;

public sealed class FloodGuardTests
{
    private readonly ManualTime _time = new();
    private readonly List<string> _log = [];

    private FloodGuard Guard(int perSecond) => new(_time, _log.Add, perSecond);

    // Each step: milliseconds to wait before it, then how many inputs the one connection sends; the result is how
    // many of them pass.
    [Theory]
    [InlineData(3, new[] { 0, 5 }, new[] { 3 })]
    [InlineData(3, new[] { 0, 2, 0, 1, 0, 1 }, new[] { 2, 1, 0 })]
    [InlineData(3, new[] { 0, 5, 1000, 5 }, new[] { 3, 3 })]
    [InlineData(3, new[] { 0, 5, 999, 5 }, new[] { 3, 0 })]
    [InlineData(3, new[] { 0, 2, 5000, 2 }, new[] { 2, 2 })]
    [InlineData(10, new[] { 0, 10, 500, 1, 500, 10 }, new[] { 10, 0, 10 })]
    [InlineData(1, new[] { 0, 1_000_000, 1000, 1 }, new[] { 1, 1 })]
    public void Inputs_pass_up_to_the_limit_in_each_second(int perSecond, int[] steps, int[] passed)
    {
        var guard = Guard(perSecond);
        var peer = new FakePeer();
        // A second that starts on a boundary, so that the waits say which second each input falls in.
        _time.Advance(TimeSpan.FromMilliseconds(1000 - _time.GetUtcNow().Millisecond));
        var results = new List<int>();
        for (var i = 0; i < steps.Length; i += 2)
        {
            _time.Advance(TimeSpan.FromMilliseconds(steps[i]));
            results.Add(Enumerable.Range(0, steps[i + 1]).Count(_ => guard.Allows(peer)));
        }
        Assert.Equal(passed, results);
    }

    [Fact]
    public void Each_connection_has_its_own_window_and_is_logged_once()
    {
        var guard = Guard(2);
        var (loud, quiet) = (new FakePeer(), new FakePeer("10.0.0.7"));
        for (var i = 0; i < 50; i++)
            guard.Allows(loud);
        Assert.True(guard.Allows(quiet));
        Assert.True(guard.Allows(quiet));
        Assert.False(guard.Allows(quiet));
        _time.Advance(TimeSpan.FromSeconds(1));
        guard.Allows(loud);
        guard.Allows(loud);
        Assert.False(guard.Allows(loud));
        Assert.Equal(2, _log.Count);
        Assert.Contains(loud.Id, _log[0]);
        Assert.Contains(quiet.Id, _log[1]);
        Assert.Contains("10.0.0.7", _log[1]);
    }

    [Fact]
    public void Windows_quiet_for_a_minute_are_pruned_once_there_are_many_and_their_log_mark_with_them()
    {
        var guard = Guard(1);
        var gone = Enumerable.Range(0, FloodGuard.PruneAbove).Select(_ => new FakePeer()).ToList();
        foreach (var peer in gone)
            Assert.True(guard.Allows(peer));
        Assert.False(guard.Allows(gone[0]));
        Assert.Single(_log);
        Assert.Equal(FloodGuard.PruneAbove, guard.Count);

        // At the limit nothing is walked; one more connection past a quiet minute prunes the quiet ones.
        _time.Advance(TimeSpan.FromSeconds(FloodGuard.QuietSeconds + 1));
        var stays = new FakePeer();
        Assert.True(guard.Allows(stays));
        Assert.Equal(1, guard.Count);

        // A pruned connection starts afresh, and its flood is told again.
        Assert.True(guard.Allows(gone[0]));
        Assert.False(guard.Allows(gone[0]));
        Assert.Equal(2, _log.Count);
        Assert.False(guard.Allows(stays));
    }

    [Fact]
    public void Windows_heard_from_within_the_minute_are_kept()
    {
        var guard = Guard(5);
        var peers = Enumerable.Range(0, FloodGuard.PruneAbove + 10).Select(_ => new FakePeer()).ToList();
        foreach (var peer in peers)
            guard.Allows(peer);
        _time.Advance(TimeSpan.FromSeconds(FloodGuard.QuietSeconds));
        guard.Allows(peers[0]);
        Assert.Equal(peers.Count, guard.Count);
    }

    [Fact]
    public void Connections_counted_at_once_from_many_threads_get_exactly_their_limit()
    {
        var guard = Guard(10);
        var peers = Enumerable.Range(0, 64).Select(_ => new FakePeer()).ToArray();
        var passed = new int[peers.Length];
        Parallel.For(0, peers.Length * 100, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            if (guard.Allows(peers[i % peers.Length]))
                Interlocked.Increment(ref passed[i % peers.Length]);
        });
        Assert.All(passed, n => Assert.Equal(10, n));
        Assert.Equal(peers.Length, guard.Count);
    }
}
