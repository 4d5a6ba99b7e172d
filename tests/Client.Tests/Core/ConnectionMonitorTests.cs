using Client.Core;
using Client.Tests.Harness;
using Protocol;
using Toolkit.Animation;
using Toolkit.Elements;

namespace Client.Tests.Core;

public class ConnectionMonitorTests
{
    // Times are compared to a tenth of a second: waits end on the first frame at or after their time.
    private const int Precision = 1;
    /// <summary>
    /// The length of one harness frame in seconds, the smallest step in which an injected event can
    /// be delivered and acted on.
    /// </summary>
    private const double Frame = 1.0 / ClientHarness.Fps;

    /// <summary>
    /// Clears the connecting text, so that a later empty text means the monitor has not written
    /// one.
    /// </summary>
    private static ClientHarness Started()
    {
        var client = new ClientHarness().Start();
        client.Player.SetText(Player.ConnectingTextPath, "");
        return client;
    }

    /// <summary>
    /// Sets the login flags and stores credentials, which the client needs before it sends them
    /// again on reconnecting. teamPlays goes to checkC, the flag that decides whether losses are
    /// counted.
    /// </summary>
    private static void Contestant(ClientHarness client, bool teamPlays)
    {
        var player = client.Player;
        player.userMain = true;
        player.UserLogin = true;
        player.checkC = teamPlays;
        client.Preferences.SetString(PrefKeys.username, "12");
        client.Credentials.Set(PrefKeys.password, "pw");
    }

    [Fact]
    public void Offline_the_status_text_cycles_through_the_recovery_texts()
    {
        var client = Started();
        client.Advance(1);
        client.Reachability.IsReachable = false;
        var status = new ChangeRecorder<string>(client, () => client.Text(Player.ConnectingTextPath));

        status.RunTo(11.5);

        // The first recorded entry is the starting text, so it is skipped. Times are taken from
        // the poll at 3 seconds that notices the loss: Connecting at 3, NoInternet at 8,
        // ConnectFailed at 9 and Connecting again at 10 give 0, 5, 6 and 7.
        var changes = status.Changes.Skip(1).Take(4).Select(c => (Math.Round(c.Time - 3, Precision), c.Value)).ToList();
        Assert.Equal(
            [(0.0, ConnectionTexts.Connecting), (5.0, ConnectionTexts.NoInternet), (6.0, ConnectionTexts.ConnectFailed), (7.0, ConnectionTexts.Connecting)],
            changes);
        Assert.Equal(1, client.Opacity(Player.ConnectingPath));
        Assert.Equal(0, client.Opacity(Player.ConnectedPath));
        Assert.DoesNotContain(client.Channel.Sent, s => s.Name == ToServer.S_CUFA && s.Time > 3.6); // the start-up probe at 3.5 s sends whatever the network
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 0)]
    [InlineData(true, true, 4)]
    public void Losses_count_only_for_a_contestant_whose_team_plays(bool contestant, bool teamPlays, int expected)
    {
        var client = Started();
        // The second and third cases differ only in checkC, so their 0 against 4 shows that being
        // a contestant is not enough.
        if (contestant)
            Contestant(client, teamPlays);
        else
            client.Player.checkC = teamPlays;
        client.Reachability.IsReachable = false;

        // Offline polls at 3, 6 and 9 s and one recovery cycle that reached its text at 8 s.
        client.AdvanceTo(9.5);

        Assert.Equal(expected, client.Preferences.GetInt(PrefKeys.rc));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Back_online_the_connected_indicator_returns_and_the_recovery_cycle_ends(bool contestant, int credentialsSent)
    {
        var client = Started();
        if (contestant)
            Contestant(client, teamPlays: false);
        client.Reachability.IsReachable = false;
        // At 10 seconds the recovery cycle is running and the next poll is due at 12, which is
        // where the return of the network is noticed.
        client.AdvanceTo(10);
        client.Reachability.IsReachable = true;
        // Remembers how many messages were sent, so that only those after the network came back
        // are examined.
        var sentBefore = client.Channel.Sent.Count;

        client.AdvanceTo(12.5);
        // Recording starts after the poll at 12 and spans several more polls. A single entry, the
        // starting text, shows that no leftover recovery step writes to the status again.
        var status = new ChangeRecorder<string>(client, () => client.Text(Player.ConnectingTextPath));
        status.RunTo(25);

        Assert.Equal(1, client.Opacity(Player.ConnectedPath));
        Assert.Equal(0, client.Opacity(Player.ConnectingPath));
        Assert.Single(status.Changes);
        Assert.False(client.Player.CheckConnecting);
        var sentAfter = client.Channel.Sent.Skip(sentBefore).ToList();
        // Credentials go out once for a contestant even though several polls succeed before 25
        // seconds, so they are tied to the reconnection and not to the poll.
        Assert.Equal(credentialsSent, sentAfter.Count(s => s.Name == ToServer.S_CSP));
        Assert.Contains(sentAfter, s => s.Name == ToServer.S_CUFA && s.Time is > 11.9 and < 12.1);
    }

    public enum Link { Up, Down }

    [Theory]
    [InlineData(Network.Up, Link.Up, true)]
    [InlineData(Network.Up, Link.Down, false)]
    [InlineData(Network.Down, Link.Up, false)]
    [InlineData(Network.Down, Link.Down, false)]
    public void Connected_shows_only_while_both_the_network_and_the_channel_are_up(Network network, Link channel, bool connectedShown)
    {
        var client = Started();
        client.Reachability.IsReachable = network == Network.Up;
        client.Channel.IsConnected = channel == Link.Up;

        // Just past the first poll, and before the start-up probe could add a version check of its
        // own.
        client.AdvanceTo(3.1);

        Assert.Equal(connectedShown ? 1 : 0, client.Opacity(Player.ConnectedPath));
        Assert.Equal(connectedShown ? 0 : 1, client.Opacity(Player.ConnectingPath));
        Assert.Equal(connectedShown ? "" : ConnectionTexts.Connecting, client.Text(Player.ConnectingTextPath));
        // The poll's work for a network that is up goes on whatever the channel does.
        Assert.Equal(network == Network.Up, client.Channel.SentNamed(ToServer.S_CUFA).Any(s => s.Time is > 2.9 and < 3.1));
    }

    [Fact]
    public void Between_polls_the_indicators_follow_the_channel_down_and_back_at_once()
    {
        var client = Started();
        client.AdvanceTo(3.1);

        // The next poll is at 6 seconds, so a change within one frame can only come from watching
        // the channel itself.
        client.Channel.IsConnected = false;
        client.Advance(Frame);
        Assert.Equal((0f, 1f), (client.Opacity(Player.ConnectedPath), client.Opacity(Player.ConnectingPath)));
        Assert.Equal(ConnectionTexts.Connecting, client.Text(Player.ConnectingTextPath));

        client.Channel.IsConnected = true;
        client.Advance(Frame);
        Assert.Equal((1f, 0f), (client.Opacity(Player.ConnectedPath), client.Opacity(Player.ConnectingPath)));
    }

    [Fact]
    public void The_probe_and_the_poll_ask_for_the_version_from_the_start()
    {
        var client = Started();
        client.AdvanceTo(6.5);

        // 3.0 and 6.0 are polls and 3.5 is the start-up probe; both kinds send the same message.
        var versionChecks = client.Channel.SentNamed(ToServer.S_CUFA).Select(s => Math.Round(s.Time, Precision)).ToList();
        Assert.Equal([3.0, 3.5, 6.0], versionChecks);
        Assert.True(client.Player.CheckConnectToServer);
        Assert.True(client.Player.CheckInternet);
    }

    public enum Network { Up, Down }

    /// <summary>
    /// Only the second case shows the pop-up. The others each break one condition: 2 seconds is
    /// before the first poll, the third has no network, and the fourth already has the update
    /// notice up.
    /// </summary>
    [Theory]
    [InlineData(2.0, Network.Up, false, false)]
    [InlineData(10.0, Network.Up, false, true)]
    [InlineData(10.0, Network.Down, false, false)]
    [InlineData(10.0, Network.Up, true, false)]
    public void A_channel_error_shows_the_server_error_pop_up_only_once_errors_count(double at, Network network, bool updateNotice, bool shown)
    {
        var client = Started();
        if (network == Network.Down)
            client.Reachability.IsReachable = false;
        client.AdvanceTo(at);
        client.Player.NewUpdate = updateNotice;

        client.Channel.Inject("error");
        client.Advance(Frame);

        // Delivered at the start of the frame, shown by the controller's update in that same frame.
        Assert.Equal(shown ? Player.PlayServerError : "idle", client.State(Player.PopUpPath));
        if (!shown)
            return;
        var player = client.Player;
        Assert.Equal(ConnectionTexts.TryAgain, client.Text(Player.ServerErrorPath + "/try again/Text"));
        Assert.Equal(player.ConnectToServerTitle, client.Text(Player.ServerErrorPath + "/title"));
        Assert.Equal(player.CheckConnectToServerDesc, client.Text(Player.ServerErrorPath + "/desc"));
        Assert.NotEmpty(player.ConnectToServerTitle);
        Assert.Same(player.SpriteError, client.Get<PictureElement>(Player.ServerErrorPath + "/sign").Sprite);
        // Half a second lets the opening animation finish, so the panel is at full scale and the
        // backdrop is opaque.
        client.Advance(0.5);
        Assert.Equal(System.Numerics.Vector3.One, client.Find(Player.ServerErrorPath)!.Scale);
        Assert.Equal(1, client.Opacity(Player.PopUpPath + "/back"));
    }

    [Fact]
    public void Once_shown_the_pop_up_waits_for_an_online_poll_before_it_can_show_again()
    {
        var client = Started();
        client.AdvanceTo(10);
        client.Channel.Inject("error");
        client.Advance(3 * Frame);
        // Puts the pop-up back to idle without pressing its button, so no probe is started that
        // could allow the next error.
        client.Get<Animator>(Player.PopUpPath).Play("idle");

        client.Channel.Inject("error");
        // Stops just short of the poll at 12. The error sent at about 10 seconds has to stay
        // without effect, not merely be shown later.
        client.AdvanceTo(11.9);
        Assert.Equal("idle", client.State(Player.PopUpPath));

        // The online poll at 12 has now run, and it is what lets a new error open the pop-up
        // again.
        client.AdvanceTo(12.2);
        client.Channel.Inject("error");
        client.Advance(3 * Frame);
        Assert.Equal(Player.PlayServerError, client.State(Player.PopUpPath));
    }

    [Fact]
    public void Try_again_closes_the_pop_up_and_probes_half_a_second_later()
    {
        var client = Started();
        client.AdvanceTo(10);
        client.Channel.Inject("error");
        client.Advance(0.1);
        // Counted before the press, as the sound may have played earlier; only the difference
        // matters.
        var clicks = client.Audio.Started("sounds/click.wav");

        client.Press(Player.ServerErrorPath + "/try again");
        var pressedAt = client.Now;
        // Ends before the poll at 12, so the one version check after the press at about 10.1 must
        // be the probe, expected near 10.6.
        client.AdvanceTo(11);

        Assert.Equal(Player.ReverseServerError, client.State(Player.PopUpPath));
        Assert.Equal(System.Numerics.Vector3.Zero, client.Find(Player.ServerErrorPath)!.Scale);
        var probe = Assert.Single(client.Channel.SentNamed(ToServer.S_CUFA), s => s.Time > pressedAt);
        Assert.Equal(0.5, Math.Round(probe.Time - pressedAt, Precision));
        Assert.Empty(client.UrlOpener.Opened);
        Assert.Equal(clicks + 1, client.Audio.Started("sounds/click.wav"));
    }

    [Fact]
    public void With_the_update_notice_up_try_again_opens_the_update_address_and_the_pop_up_stays()
    {
        var client = Started();
        client.Load("menu");
        client.AdvanceTo(4);
        var player = client.Player;
        // Puts the notice up by hand, with flag, address and animator state, so the button is
        // tested without a version answer from the server.
        player.NewUpdate = true;
        player.URLUpdate = "https://example.org/quiz/update";
        player.PlayState(Player.PopUpPath, Player.PlayServerError);
        client.Advance(0.5);

        client.Press(Player.ServerErrorPath + "/try again");
        client.Advance(1);

        Assert.Equal(["https://example.org/quiz/update"], client.UrlOpener.Opened);
        Assert.Equal(Player.PlayServerError, client.State(Player.PopUpPath));
        Assert.Equal(System.Numerics.Vector3.One, client.Find(Player.ServerErrorPath)!.Scale);
        // The test ends near 5.5 seconds, before the poll at 6, so a version check after 4 could
        // only come from the button.
        Assert.DoesNotContain(client.Channel.SentNamed(ToServer.S_CUFA), s => s.Time > 4);
        Assert.Equal(1, client.Audio.Started("sounds/click.wav"));
    }

    [Fact]
    public void The_exit_button_quits()
    {
        // The button is pressed while the pop-up is closed; the test covers what its action does,
        // not whether it can be seen.
        var client = Started();
        client.Advance(0.1);

        client.Press(Player.ServerErrorPath + "/exit");

        Assert.Equal(1, client.Lifetime.QuitCalls);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void Focus_regained_asks_for_the_programme_state_half_a_second_later(bool contestant, bool loggedIn, int credentialsSent)
    {
        var client = Started();
        client.AdvanceTo(4);
        client.Player.userMain = contestant;
        client.Player.UserLogin = loggedIn;
        // Leaving sends both pause and focus loss, but on return only the focus counts: isPaused
        // is still true after the pause ends.
        client.Runtime.NotifyPause(true);
        client.Runtime.NotifyFocus(false);
        client.Advance(1);
        Assert.True(client.Player.isPaused);

        client.Runtime.NotifyPause(false);
        Assert.True(client.Player.isPaused);
        client.Runtime.NotifyFocus(true);
        var focusAt = client.Now;
        // Credentials go out at once when focus returns, and only for a logged-in contestant,
        // whereas the state question below waits half a second in all three cases.
        Assert.Equal(credentialsSent, client.Channel.SentNamed(ToServer.S_CSP).Count());

        // 0.45 and then 0.1 seconds bracket the delay: nothing is asked at 0.45, and the question
        // is out by 0.55.
        client.Advance(0.45);
        Assert.True(client.Player.isPaused);
        Assert.Empty(client.Channel.SentNamed(ToServer.checkstate));
        client.Advance(0.1);
        Assert.False(client.Player.isPaused);
        var ask = Assert.Single(client.Channel.SentNamed(ToServer.checkstate));
        Assert.Null(ask.Payload);
        Assert.Equal(0.5, Math.Round(ask.Time - focusAt, Precision));
    }

    /// <summary>
    /// The three seconds run from the last answer, not from the last ask. In the third case the
    /// asks at 0, 3.05 and 6.1 are answered; 2.95 is too early, and so is 6.0, only 2.95 after the
    /// answer at 3.05.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.0, 0.5, 2.95 }, 1)]
    [InlineData(new[] { 0.0, 3.05 }, 2)]
    [InlineData(new[] { 0.0, 2.95, 3.05, 6.0, 6.1 }, 3)]
    public void Checkonline_is_answered_at_most_once_in_three_seconds(double[] asks, int answers)
    {
        var client = Started();
        var first = client.Now + 1;

        foreach (var ask in asks)
        {
            client.AdvanceTo(first + ask);
            // Injected twice in the same frame, so each moment also checks that a duplicate gets
            // no second answer.
            client.Channel.Inject("checkonline");
            client.Channel.Inject("checkonline");
            client.Advance(Frame);
        }

        Assert.Equal(answers, client.Channel.SentNamed(ToServer.CHeckOnlineplayers).Count());
    }

    [Fact]
    public void Checkonline_answers_with_the_stored_credentials()
    {
        var client = Started();
        // A non-ASCII name and a password containing a quote must reach the payload unchanged.
        client.Preferences.SetString(PrefKeys.username, "مشاهد");
        client.Credentials.Set(PrefKeys.password, "p\"w");

        client.Channel.Inject("checkonline", new() { ["anything"] = 1 });
        client.Advance(Frame);

        var reply = Assert.Single(client.Channel.SentNamed(ToServer.CHeckOnlineplayers));
        // The comparison covers order as well as names: user comes first, then pass, and nothing
        // from the incoming payload is echoed.
        Assert.Equal(["user", "pass"], reply.Payload!.Select(m => m.Key));
        Assert.Equal("مشاهد", (string?)reply.Payload!["user"]);
        Assert.Equal("p\"w", (string?)reply.Payload!["pass"]);
    }

    [Fact]
    public void A_checkonline_that_came_before_the_first_frame_is_answered()
    {
        // The channel connects while the window opens, and the server asks as soon as a connection is made.
        var client = new ClientHarness();
        client.Channel.Inject("open");
        client.Channel.Inject("checkonline");

        client.Start();
        client.Advance(Frame);

        Assert.Single(client.Channel.SentNamed(ToServer.CHeckOnlineplayers));
    }

    [Theory]
    // Answered just before the drop, asked again at once on the new connection: the new ask is answered.
    [InlineData(0.5)]
    [InlineData(2.9)]
    public void The_first_checkonline_of_a_new_connection_is_answered_even_right_after_an_answer_on_the_old_one(double later)
    {
        var client = Started();
        client.Channel.Inject("checkonline");
        client.Advance(Frame);
        var before = client.Now;

        client.AdvanceTo(before + later);
        client.Channel.Inject("open");
        client.Channel.Inject("checkonline");
        client.Advance(Frame);
        // The flood rule holds again on the new connection.
        client.Channel.Inject("checkonline");
        client.Advance(Frame);

        Assert.Equal(2, client.Channel.SentNamed(ToServer.CHeckOnlineplayers).Count());
    }
}
