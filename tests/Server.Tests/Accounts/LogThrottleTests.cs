/*
 * Checks that the log throttle lets a line through once per interval for each cause, using a
 * hand-driven clock and a list as the sink.
 */
using Server.Events;
using Server.Tests.Support;

namespace Server.Tests.Accounts;

public sealed class LogThrottleTests
{
    [Fact]
    public void A_cause_passes_once_per_interval_and_then_says_how_many_lines_were_left_out()
    {
        var time = new ManualTime();
        var lines = new List<string>();
        var throttle = new LogThrottle(lines.Add, time, TimeSpan.FromSeconds(10));

        // The first of the 500 writes passes and 499 are held back. That count is added to the
        // next line that passes, then starts again from zero, so the last line has no suffix.
        for (var i = 0; i < 500; i++)
            throttle.Write("S_RF SqliteException", "handler of \"S_RF\" failed");
        throttle.Write("S_LoginF SqliteException", "handler of \"S_LoginF\" failed");
        time.Advance(TimeSpan.FromSeconds(10));
        throttle.Write("S_RF SqliteException", "handler of \"S_RF\" failed");
        time.Advance(TimeSpan.FromSeconds(10));
        throttle.Write("S_RF SqliteException", "handler of \"S_RF\" failed");

        Assert.Equal(
        [
            "handler of \"S_RF\" failed",
            "handler of \"S_LoginF\" failed",
            "handler of \"S_RF\" failed (499 more like this left out)",
            "handler of \"S_RF\" failed",
        ], lines);
    }
}
