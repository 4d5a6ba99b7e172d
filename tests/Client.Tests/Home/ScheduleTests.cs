using Client.Core;
using Client.Home;
using Client.Tests.Account;
using Client.Tests.Harness;
using Protocol;

namespace Client.Tests.Home;

/// <summary>The schedule on the home screen: "CTF", the countdown tiles, the coming banner and the minute poll.</summary>
public class ScheduleTests
{
    /// <summary>
    /// The second within the minute decides the seconds tile: a start falls on a whole minute, so
    /// at second 15 the first value shown is 44, and at second 0 it is 59.
    /// </summary>
    private static readonly DateTime AtSecond15 = HomeFixture.Now;
    private static readonly DateTime AtSecond0 = HomeFixture.Now.AddSeconds(-15);

    private static string[] Tiles(ClientHarness client) =>
        [.. new[] { MenuScreen.Days, MenuScreen.Hours, MenuScreen.Minutes, MenuScreen.Seconds }.Select(p => client.Text(p))];

    /// <summary>
    /// Counts the "S-TF" messages sent since the fixture handed over the client; tests that reply
    /// once expect at most one per minute waited.
    /// </summary>
    private static int Polls(ClientHarness client) => client.Channel.SentNamed(ToServer.S_TF).Count();

    [Fact]
    public void The_minute_count_weighs_a_month_as_twelve_days()
    {
        var client = HomeFixture.LoggedIn();
        double At(int month, int day)
        {
            // The clock is given local time but the expected count uses the UTC hour, 10:20, so
            // the result must not depend on the time zone of the machine that runs the test.
            client.DeviceClock.LocalNow = new DateTime(2027, month, day, 10, 20, 0, DateTimeKind.Utc).ToLocalTime();
            return client.Player.CurrentMinuteCount();
        }

        var march5 = At(3, 5);
        // A month weighs 17280 minutes, which is 12 days of 1440. The count is therefore no true
        // calendar: going from 5 March to 5 April adds 17280 and not 31 days.
        Assert.Equal(2027.0 * 525600 + 3 * 17280 + 5 * 1440 + 10 * 60 + 20, march5);
        Assert.Equal(march5 + 1440, At(3, 6));
        Assert.Equal(march5 + 17280, At(4, 5));
    }

    /// <summary>
    /// In the first case 100 minutes from second 15 leave 99 whole minutes and 44 seconds, shown as
    /// 1 hour, 39 and 44. In the second, 20 days less a second are 19 days 23:59:59, and the days
    /// tile shows 7, which is 19 less one twelve-day month.
    /// </summary>
    [Theory]
    [InlineData(100, 15, new[] { "0", "1", "39", "44" })]
    [InlineData(20 * 1440, 0, new[] { "7", "23", "59", "59" })]
    public void A_start_ahead_counts_down_in_four_tiles_half_a_second_after_the_reply(int ahead, int second, string[] shown)
    {
        var now = second == 15 ? AtSecond15 : AtSecond0;
        var client = HomeFixture.LoggedInAt(now);

        client.Reply("CTF", HomeFixture.Schedule(false, false, HomeFixture.Minutes(now) + ahead));
        Assert.Contains("wait to time", client.LogLines);
        // The reply logs and stores the start at once, but the tiles' opening state waits half a
        // second.
        Assert.NotEqual(MenuScreen.PlayStartTime, client.State(MenuScreen.TimeStart));

        client.Advance(0.5);
        Assert.Equal(MenuScreen.PlayStartTime, client.State(MenuScreen.TimeStart));
        Assert.Equal(shown, Tiles(client));
        Assert.Equal(HomeFixture.Minutes(now) + ahead, client.Player.TimeToStartMatch);
    }

    [Fact]
    public void The_seconds_tile_counts_down_once_a_second()
    {
        var client = HomeFixture.LoggedInAt(AtSecond15);
        client.Reply("CTF", HomeFixture.Schedule(false, false, HomeFixture.Minutes(AtSecond15) + 100));
        // The first value appears at 0.5 seconds, so reading from 0.55 in whole seconds keeps each
        // sample just after a tick and away from its edge.
        client.Advance(0.55);

        var seen = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            seen.Add(client.Text(MenuScreen.Seconds));
            client.Advance(1);
        }

        Assert.Equal(["44", "43", "42"], seen);
    }

    [Fact]
    public void A_repeated_reply_with_the_same_start_changes_nothing_and_only_polls_again()
    {
        var client = HomeFixture.LoggedInAt(AtSecond15);
        var start = HomeFixture.Minutes(AtSecond15) + 100;
        client.Reply("CTF", HomeFixture.Schedule(false, false, start));
        client.Advance(2);
        // The running countdown is kept as an object: restarting it would put a new one in
        // ISetTimeStart even if the tiles looked the same.
        var countdown = client.Player.ISetTimeStart;
        var before = ScreenSnapshot.Take(client.Scenes);

        client.Reply("CTF", HomeFixture.Schedule(false, false, start));

        Assert.Same(countdown, client.Player.ISetTimeStart);
        Assert.Single(client.LogLines, "wait to time");
        Assert.Equal(before, ScreenSnapshot.Take(client.Scenes));
        // Two replies, two polls: each sends "S-TF" once, a minute after its reply.
        client.Advance(61);
        Assert.Equal(2, Polls(client));
    }

    [Fact]
    public void A_start_already_reached_shows_the_coming_banner_and_takes_the_countdown_down()
    {
        var client = HomeFixture.LoggedInAt(AtSecond15);
        client.Reply("CTF", HomeFixture.Schedule(false, false, HomeFixture.Minutes(AtSecond15) + 100));
        client.Advance(1);

        // The start equals the current minute, which already counts as reached. The banner comes
        // up within the reply itself, without the half second that the tiles take.
        client.Reply("CTF", HomeFixture.Schedule(false, false, HomeFixture.Minutes(AtSecond15)));

        Assert.Equal(MenuScreen.PlayComing, client.State(MenuScreen.Coming));
        Assert.Equal(MenuScreen.ReverseStartTime, client.State(MenuScreen.TimeStart));
        Assert.Contains("coming soon game", client.LogLines);
        Assert.False(client.Player.ISetTimeStart!.IsRunning);
    }

    [Fact]
    public void A_new_start_takes_the_coming_banner_down_before_the_countdown_grows()
    {
        var client = HomeFixture.LoggedInAt(AtSecond15);
        client.Reply("CTF", HomeFixture.Schedule(false, false, HomeFixture.Minutes(AtSecond15) - 5));
        client.Advance(1);

        client.Reply("CTF", HomeFixture.Schedule(false, false, HomeFixture.Minutes(AtSecond15) + 60));

        Assert.Equal(MenuScreen.ReverseComing, client.State(MenuScreen.Coming));
        // The tiles' opening state comes between 0.7 and 0.9 seconds after the reply, later than
        // the usual half second, which leaves the coming banner time to close first.
        client.Advance(0.7);
        Assert.NotEqual(MenuScreen.PlayStartTime, client.State(MenuScreen.TimeStart));
        client.Advance(0.2);
        Assert.Equal(MenuScreen.PlayStartTime, client.State(MenuScreen.TimeStart));
    }

    [Fact]
    public void The_countdown_ends_at_zero_with_the_coming_banner_and_a_new_poll()
    {
        // Logging in at second 58 with a start one minute ahead leaves two seconds, so the whole
        // countdown runs inside the test: the tile shows 1, then 0.
        var atSecond58 = AtSecond0.AddSeconds(58);
        var client = HomeFixture.LoggedInAt(atSecond58);
        var replied = client.Now;
        client.Reply("CTF", HomeFixture.Schedule(false, false, HomeFixture.Minutes(atSecond58) + 1));
        client.Advance(0.55);
        Assert.Equal(["0", "0", "0", "1"], Tiles(client));

        client.Advance(1);
        Assert.Equal("0", client.Text(MenuScreen.Seconds));
        Assert.Equal(MenuScreen.ReverseStartTime, client.State(MenuScreen.TimeStart));
        // At zero the tiles close first and the coming banner follows within about half a second.
        client.Advance(0.55);
        Assert.Equal(MenuScreen.PlayComing, client.State(MenuScreen.Coming));

        // The reply's own poll, then the one the countdown's end starts, each a minute after it began.
        client.AdvanceTo(replied + 60.5);
        Assert.Equal(1, Polls(client));
        client.Advance(2);
        Assert.Equal(2, Polls(client));
    }

    [Theory]
    [InlineData("v", false, "game start")]
    [InlineData("p", false, "game start")]
    [InlineData("p", true, "you can test app")]
    public void A_programme_open_to_play_takes_both_banners_down(string role, bool testMode, string logLine)
    {
        var client = HomeFixture.LoggedInAt(AtSecond15, role, role == "p" ? "3" : HomeFixture.ViewerName);
        client.Reply("CTF", HomeFixture.Schedule(false, false, HomeFixture.Minutes(AtSecond15) + 100));
        client.Advance(1);

        // The first flag opens the programme to players and the second to viewers; players alone
        // is the test mode. The start of 0 plays no part, because an open programme is not counted
        // down to.
        client.Reply("CTF", HomeFixture.Schedule(true, !testMode, 0));

        Assert.Equal(MenuScreen.ReverseStartTime, client.State(MenuScreen.TimeStart));
        Assert.Contains(logLine, client.LogLines);
        Assert.False(client.Player.ISetTimeStart!.IsRunning);
        // Live ends the polling; the test mode keeps asking.
        Assert.Equal(testMode, client.Player.checktime);
        client.Advance(61);
        // The poll from the first reply is already waiting and still goes out when the programme
        // is live, hence 1. In the test mode the second reply adds its own, due at 61 of the 62
        // seconds run.
        Assert.Equal(testMode ? 2 : 1, Polls(client));
    }

    [Fact]
    public void A_contestant_whose_login_no_longer_holds_is_logged_out_and_not_polled()
    {
        var client = HomeFixture.LoggedInAt(AtSecond15, "p", "3");

        client.Reply("CTF", HomeFixture.Schedule(false, false, HomeFixture.Minutes(AtSecond15) + 100, state: "false"));
        // Runs past the minute, so a poll that outlived the logout would be counted.
        client.Advance(61);

        Assert.Equal(SceneNames.Login, client.Scenes.ActiveScene!.Name);
        Assert.Equal(0, Polls(client));
    }

    /// <summary>
    /// The viewer's case is open to viewers but not to players; the contestant's has a state that
    /// is neither "true" nor "false". Neither may store the start time, although the reply carries
    /// one.
    /// </summary>
    [Theory]
    [InlineData("v", true, false, "true")]
    [InlineData("p", false, false, "maybe")]
    public void A_reply_that_selects_no_branch_changes_nothing_on_screen(string role, bool viewers, bool players, string state)
    {
        var client = HomeFixture.LoggedInAt(AtSecond15, role, role == "p" ? "3" : HomeFixture.ViewerName);
        var before = ScreenSnapshot.Take(client.Scenes);

        client.Reply("CTF", HomeFixture.Schedule(players, viewers, HomeFixture.Minutes(AtSecond15) + 100, state));

        Assert.Equal(before, ScreenSnapshot.Take(client.Scenes));
        Assert.Equal(0, client.Player.TimeToStartMatch);
        // A viewer's poll goes on while the schedule matters; a contestant's unknown state ends it.
        client.Advance(61);
        Assert.Equal(role == "v" ? 1 : 0, Polls(client));
    }

    [Fact]
    public void The_minute_poll_waits_a_minute_of_real_time_whatever_the_game_time_scale()
    {
        var client = HomeFixture.LoggedInAt(AtSecond15);
        client.Reply("CTF", HomeFixture.Schedule(false, false, HomeFixture.Minutes(AtSecond15) + 100));
        // A scale of 0 stops game time altogether, so a wait measured in game time would never end
        // and the poll below would not come.
        client.Runtime.Time.TimeScale = 0;

        client.Advance(59.5);
        Assert.Equal(0, Polls(client));
        client.Advance(1);
        var poll = Assert.Single(client.Channel.SentNamed(ToServer.S_TF));
        Assert.Equal([("user", HomeFixture.ViewerName), ("pass", HomeFixture.Password)], LoginFixture.Members(poll.Payload));
    }

    /// <summary>
    /// "12.5" is a number but not an integer, and is turned down just as "soon" is.
    /// </summary>
    [Theory]
    [InlineData("soon")]
    [InlineData("12.5")]
    public void A_start_time_that_is_no_integer_keeps_the_screen_logs_one_line_and_polls_on(string time)
    {
        var client = HomeFixture.LoggedInAt(AtSecond15);
        var before = ScreenSnapshot.Take(client.Scenes);
        // Remembers how many lines the log had, so that only those the bad reply adds are searched
        // for the one naming "time".
        var lines = client.LogLines.Count;

        client.Reply("CTF", HomeFixture.Schedule(false, false, 0).With("time", time));

        Assert.Equal(before, ScreenSnapshot.Take(client.Scenes));
        Assert.Single(client.LogLines.Skip(lines), l => l.Contains("\"time\""));
        client.Advance(61);
        Assert.Equal(1, Polls(client));
    }

    [Fact]
    public void A_reply_on_another_scene_keeps_the_start_and_shows_nothing()
    {
        var client = HomeFixture.LoggedInAt(AtSecond15);
        client.Load(SceneNames.Wait);
        client.Advance(0.1);

        client.Reply("CTF", HomeFixture.Schedule(false, false, HomeFixture.Minutes(AtSecond15) + 100));
        // Two seconds go past the delay before the tiles open, so the delayed step also has to
        // cope with a scene that has no tiles. The start time is kept all the same.
        client.Advance(2);

        Assert.Equal(HomeFixture.Minutes(AtSecond15) + 100, client.Player.TimeToStartMatch);
        Assert.Null(client.Find(MenuScreen.TimeStart));
    }

    private static System.Text.Json.Nodes.JsonObject NothingAhead() => Schedule.NothingAhead("true").ToJson();

    /// <summary>Neither tile nor banner on screen, no countdown running, and the next start counted from scratch.</summary>
    private static void AssertNothingShown(ClientHarness client)
    {
        Assert.NotEqual(MenuScreen.PlayStartTime, client.State(MenuScreen.TimeStart));
        Assert.NotEqual(MenuScreen.PlayComing, client.State(MenuScreen.Coming));
        Assert.False(client.Player.ISetTimeStart!.IsRunning);
        Assert.Equal(0, client.Player.TimeToStartMatch);
    }

    [Theory]
    [InlineData("v", 100)]
    [InlineData("p", 100)]
    [InlineData("v", -5)]
    [InlineData("p", -5)]
    public void Nothing_ahead_takes_the_countdown_or_the_coming_banner_down_and_polls_on(string role, int ahead)
    {
        var client = HomeFixture.LoggedInAt(AtSecond15, role, role == "p" ? "3" : HomeFixture.ViewerName);
        client.Reply("CTF", HomeFixture.Schedule(false, false, HomeFixture.Minutes(AtSecond15) + ahead));
        client.Advance(1);
        Assert.True(ahead > 0
            ? client.State(MenuScreen.TimeStart) == MenuScreen.PlayStartTime
            : client.State(MenuScreen.Coming) == MenuScreen.PlayComing);

        client.Reply("CTF", NothingAhead());
        client.Advance(2);

        AssertNothingShown(client);
        Assert.Contains("no programme ahead", client.LogLines);
        Assert.Equal(ahead > 0 ? MenuScreen.ReverseStartTime : MenuScreen.ReverseComing,
            client.State(ahead > 0 ? MenuScreen.TimeStart : MenuScreen.Coming));
        // Still nothing a minute later, and the server is asked again.
        client.Advance(61);
        AssertNothingShown(client);
        Assert.True(Polls(client) >= 2);
    }

    [Fact]
    public void Nothing_ahead_in_the_countdowns_opening_keeps_the_tiles_from_coming_up()
    {
        var client = HomeFixture.LoggedInAt(AtSecond15);
        client.Reply("CTF", HomeFixture.Schedule(false, false, HomeFixture.Minutes(AtSecond15) + 100));

        client.Reply("CTF", NothingAhead());
        client.Advance(2);

        AssertNothingShown(client);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(-5)]
    public void A_start_named_after_nothing_ahead_shows_again_even_the_one_shown_before(int ahead)
    {
        var client = HomeFixture.LoggedInAt(AtSecond15);
        var start = HomeFixture.Minutes(AtSecond15) + ahead;
        client.Reply("CTF", HomeFixture.Schedule(false, false, start));
        client.Advance(1);
        client.Reply("CTF", NothingAhead());
        client.Advance(1);

        client.Reply("CTF", HomeFixture.Schedule(false, false, start));
        client.Advance(1);

        if (ahead > 0)
        {
            Assert.Equal(MenuScreen.PlayStartTime, client.State(MenuScreen.TimeStart));
            Assert.True(client.Player.ISetTimeStart!.IsRunning);
            Assert.Equal(start, client.Player.TimeToStartMatch);
        }
        else
            Assert.Equal(MenuScreen.PlayComing, client.State(MenuScreen.Coming));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("soon")]
    public void A_contestants_ended_login_logs_him_out_whatever_the_start_time(string? time)
    {
        var client = HomeFixture.LoggedInAt(AtSecond15, "p", "3");
        var reply = HomeFixture.Schedule(false, false, 0, state: "false");
        reply = time is null ? reply.Without("time") : reply.With("time", time);

        client.Reply("CTF", reply);
        client.Advance(61);

        Assert.Equal(SceneNames.Login, client.Scenes.ActiveScene!.Name);
        Assert.Equal(0, Polls(client));
    }
}
