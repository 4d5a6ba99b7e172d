/*
 * Checks that the rc and oc counters are cleared when the client starts on a new day and at no
 * other time. The day of the last reset is kept in the preferences as short date text, so each
 * case must store its values before Start, which does the comparison.
 */
using Client.Core;
using Client.Tests.Harness;

namespace Client.Tests.Core;

public class DailyCountersTests
{
    public enum LastReset { Never, Empty, Yesterday, Today }

    [Theory]
    [InlineData(LastReset.Never, true)]
    [InlineData(LastReset.Empty, true)]
    [InlineData(LastReset.Yesterday, true)]
    [InlineData(LastReset.Today, false)]
    public void The_counters_reset_on_the_first_start_of_a_day(LastReset last, bool reset)
    {
        var client = new ClientHarness();
        var today = client.DeviceClock.ShortDateText;
        // Never stores nothing at all, while Empty stores an empty text; both must count as a
        // different day.
        var stored = last switch
        {
            LastReset.Empty => "",
            LastReset.Yesterday => client.DeviceClock.LocalNow.AddDays(-1).ToString("d"),
            LastReset.Today => today,
            _ => null,
        };
        if (stored is not null)
            client.Preferences.SetString(PrefKeys.time, stored);
        client.Preferences.SetInt(PrefKeys.rc, 3);
        client.Preferences.SetInt(PrefKeys.oc, 2);

        client.Start();

        Assert.Equal(today, client.Preferences.GetString(PrefKeys.time));
        Assert.Equal(reset ? 0 : 3, client.Preferences.GetInt(PrefKeys.rc));
        Assert.Equal(reset ? 0 : 2, client.Preferences.GetInt(PrefKeys.oc));
    }

    [Fact]
    public void The_day_is_compared_only_at_start_up()
    {
        var client = new ClientHarness().Start();
        client.Preferences.SetInt(PrefKeys.rc, 5);
        // The date changes while the client runs; ten seconds of polls must leave the counter
        // alone until the next start.
        client.DeviceClock.LocalNow = client.DeviceClock.LocalNow.AddDays(1);

        client.Advance(10);

        Assert.Equal(5, client.Preferences.GetInt(PrefKeys.rc));
    }
}
