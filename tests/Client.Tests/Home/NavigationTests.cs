/*
 * Drives the client through its top-bar tabs and reads back the panel scales, animation states,
 * sounds and messages that result. Tests start from HomeFixture.LoggedIn, from OnSettings or, for
 * the home opening itself, from the login screen; they press a tab, advance the harness clock and
 * then assert. A scale of 1 means the panel is up, 0 that it is put away. The waits between
 * presses matter, because a tap too soon after a move, or during the home opening, leaves the
 * panels as they are.
 */
using Client.Account;
using Client.Core;
using Client.Home;
using Client.Tests.Account;
using Client.Tests.Harness;
using Protocol;
using Toolkit.Content;
using Toolkit.Elements;

namespace Client.Tests.Home;

/// <summary>The top bars' buttons: which panel each code brings up, the tap guard, and hiding and showing the home panel.</summary>
public class NavigationTests
{
    private const string Click = "sounds/click.wav";
    private static readonly string MenuBar = MenuScreen.TopBar;
    /// <summary>
    /// The settings panel carries its own bar, so the path of a tab depends on which panel is up.
    /// </summary>
    private static readonly string SettingBar = MenuScreen.Setting + "/withe up";

    /// <summary>
    /// Waits 2 seconds after the press, past the 1.5 second tap guard that the move starts. With a
    /// shorter wait the caller's next press would only click.
    /// </summary>
    private static ClientHarness OnSettings()
    {
        var client = HomeFixture.LoggedIn();
        client.Press(MenuBar + "/setting");
        client.Advance(2);
        return client;
    }

    public static TheoryData<bool, string, float, float> Taps => new()
    {
        // Starting on the home panel or on the settings panel, the tab pressed, then the scales of home and settings.
        { false, MenuBar + "/setting", 0, 1 },
        { false, MenuBar + "/home", 1, 0 },
        { true, SettingBar + "/home", 1, 0 },
        { true, SettingBar + "/setting", 0, 1 },
        // A board's tab puts both panels away.
        { false, MenuBar + "/race", 0, 0 },
        { false, MenuBar + "/the16", 0, 0 },
        { true, SettingBar + "/race", 0, 0 },
        { true, SettingBar + "/the16", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void Each_tab_clicks_once_and_brings_up_its_panel(bool fromSettings, string tab, float menuScale, float settingScale)
    {
        var client = fromSettings ? OnSettings() : HomeFixture.LoggedIn();
        // Counted after the set-up, because OnSettings has already made a click of its own.
        var clicks = client.Audio.Started(Click);

        client.Press(tab);
        client.Advance(1);

        Assert.Equal(clicks + 1, client.Audio.Started(Click));
        Assert.Equal((menuScale, settingScale), (client.ScaleOf(MenuScreen.Menu), client.ScaleOf(MenuScreen.Setting)));
    }

    [Fact]
    public void Opening_the_settings_hides_the_home_panel_after_its_closing_clip()
    {
        var client = HomeFixture.LoggedIn();

        client.Press(MenuBar + "/setting");
        client.Advance(0.05);

        // The settings panel has its full scale at once, but the home panel keeps scale 1 while
        // its closing clip runs. Scaling it to 0 straight away would cut the clip off.
        Assert.Equal(1, client.ScaleOf(MenuScreen.Setting));
        Assert.Equal(MenuScreen.PlaySetting, client.State(MenuScreen.Setting));
        Assert.Equal(MenuScreen.ReverseSpeedMenu, client.State(MenuScreen.Menu));
        Assert.Equal(1, client.ScaleOf(MenuScreen.Menu));

        client.Advance(0.5);
        Assert.Equal(0, client.ScaleOf(MenuScreen.Menu));
    }

    /// <summary>
    /// The two cases straddle the 1.5 second limit: at 1.4 the panels stay at (0, 1), at 1.6 the
    /// home tab brings them to (1, 0).
    /// </summary>
    [Theory]
    [InlineData(1.4, false)]
    [InlineData(1.6, true)]
    public void Taps_within_a_second_and_a_half_of_a_move_only_click(double after, bool acts)
    {
        var client = HomeFixture.LoggedIn();
        client.Press(MenuBar + "/setting");
        client.Advance(after);
        var clicks = client.Audio.Started(Click);

        client.Press(SettingBar + "/home");
        // A full second takes the 1.4 case to 2.4, past the guard, so a tap that was merely
        // postponed instead of dropped would show up here.
        client.Advance(1);

        Assert.Equal(clicks + 1, client.Audio.Started(Click));
        Assert.Equal(acts ? (1f, 0f) : (0f, 1f), (client.ScaleOf(MenuScreen.Menu), client.ScaleOf(MenuScreen.Setting)));
    }

    [Fact]
    public void Taps_before_the_home_opening_has_ended_only_click()
    {
        // Logs in by hand, since HomeFixture.LoggedIn returns a client whose tabs already act. The
        // clock stops 0.2 seconds after the login reply, while the home panel is still opening.
        var client = LoginFixture.OnLogin();
        client.Type(LoginScreen.LoginUsername, HomeFixture.ViewerName);
        client.Type(LoginScreen.LoginPassword, HomeFixture.Password);
        client.Reply("CLoginF", LoginFixture.LoginReply("v", "L"));
        client.Advance(0.2);

        client.Press(MenuBar + "/setting");
        client.Advance(1);

        Assert.Equal((1f, 0f), (client.ScaleOf(MenuScreen.Menu), client.ScaleOf(MenuScreen.Setting)));
    }

    [Fact]
    public void Back_on_the_home_panel_it_asks_for_the_schedule_and_its_start_button_takes_no_touches()
    {
        var client = OnSettings();
        // Switched on first, so that the later check proves the move switches it off.
        client.Get<PictureElement>(MenuScreen.StartGame).TakesTouches = true;
        client.Channel.Sent.Clear();

        client.Press(SettingBar + "/home");
        client.Advance(0.05);

        var sent = Assert.Single(client.Channel.Sent);
        Assert.Equal(ToServer.S_TF, sent.Name);
        Assert.Equal([("user", HomeFixture.ViewerName), ("pass", HomeFixture.Password)], LoginFixture.Members(sent.Payload));
        Assert.False(client.Get<PictureElement>(MenuScreen.StartGame).TakesTouches);
        Assert.Equal(MenuScreen.PlayMenu, client.State(MenuScreen.Menu));
        // Unlike the home panel, the settings panel is at scale 0 within 0.05 seconds, with no
        // closing clip to wait for.
        Assert.Equal(MenuScreen.SettingHidden, client.State(MenuScreen.Setting));
        Assert.Equal(0, client.ScaleOf(MenuScreen.Setting));
    }

    public static TheoryData<ScreenPath, string, string> Banners => new()
    {
        { MenuScreen.TimeStart, MenuScreen.PlayStartTime, MenuScreen.ReverseSpeedStartTime },
        { MenuScreen.Coming, MenuScreen.PlayComing, MenuScreen.ReverseSpeedComing },
    };

    [Theory]
    [MemberData(nameof(Banners))]
    public void Leaving_the_home_panel_takes_down_the_banner_that_is_up_and_forgets_the_start_time(ScreenPath banner, string shown, string closing)
    {
        var client = HomeFixture.LoggedIn();
        client.Player.PlayState(banner, shown);
        // Any start time other than 0 would do; together with checktime it must be cleared by
        // leaving the panel.
        client.Player.TimeToStartMatch = 5000;
        client.Player.checktime = true;
        client.Advance(0.6);
        // The banner that is not up must keep its state, so a closing clip played on both would
        // fail the test.
        var other = banner == MenuScreen.Coming ? MenuScreen.TimeStart : MenuScreen.Coming;
        var otherState = client.State(other);

        client.Press(MenuBar + "/setting");
        client.Advance(1.0 / ClientHarness.Fps);

        Assert.Equal(closing, client.State(banner));
        Assert.Equal(otherState, client.State(other));
        Assert.Equal(0, client.Player.TimeToStartMatch);
        Assert.False(client.Player.checktime);
    }
}
