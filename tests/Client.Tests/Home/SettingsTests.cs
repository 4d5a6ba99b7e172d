/*
 * Drives the settings panel as a user would and reads back what each press leaves behind: the
 * animator state of the switch, the stored preference, the player's own flag, the sound and the
 * messages sent. Most tests begin in OnSettings, which logs in, presses the top bar's button and
 * lets the opening run out; those about the opening itself press and advance on their own. A
 * stored 1 means off while the player's flag is true for on, so the two read opposite ways. Tests
 * that count clicks, messages or log lines take their baseline just before the step they judge.
 */
using Client.Core;
using Client.Home;
using Client.Tests.Account;
using Client.Tests.Harness;
using Protocol;
using Toolkit;

namespace Client.Tests.Home;

/// <summary>The settings panel: its switches, stored 0 = on and 1 = off, its items, its opening and the version.</summary>
public class SettingsTests
{
    /// <summary>
    /// Rows are addressed by appending their object name to this path, so a row renamed in the
    /// scene breaks the press and not the compile.
    /// </summary>
    private static readonly string Options = MenuScreen.Setting + "/option";

    /// <summary>
    /// The two seconds after the press carry the panel past its opening, so a state read later
    /// comes from the test's own press. Anything that must be in place at login goes in through
    /// arrange.
    /// </summary>
    private static ClientHarness OnSettings(string state = "v", string user = HomeFixture.ViewerName, Action<ClientHarness>? arrange = null)
    {
        var client = HomeFixture.LoggedIn(state, user, arrange: arrange);
        client.Press(MenuScreen.TopBar + "/setting");
        client.Advance(2);
        return client;
    }

    /// <summary>
    /// Each entry joins the row's object name, its preference key and the path of its toggle.
    /// "muzic" has to stay spelled as the scene spells it, because it becomes part of a path.
    /// </summary>
    public static TheoryData<string, string, string> Switches => new()
    {
        { "sound effect", PrefKeys.SoundEffect, MenuScreen.SoundEffectToggle },
        { "muzic", PrefKeys.Music, MenuScreen.MusicToggle },
        { "vibration", PrefKeys.vibration, MenuScreen.VibrationToggle },
    };

    /// <summary>
    /// The last arm catches any other key and reads vibration, so a fourth switch needs an arm of
    /// its own or it would be checked against the wrong flag.
    /// </summary>
    private static bool Flag(Player player, string key) => key switch
    {
        PrefKeys.SoundEffect => player.SoundEffect,
        PrefKeys.Music => player.Music,
        _ => player.vibration,
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_switch_turns_its_setting_off_and_on_again(string row, string key, string toggle)
    {
        var client = OnSettings();
        // With nothing stored beforehand the setting counts as on, which is why the first press
        // below must be the one that turns it off.
        Assert.True(Flag(client.Player, key));

        client.Press($"{Options}/{row}");
        // One tuple holds the three places that must agree after a press: what the switch shows,
        // what is stored and what the player acts on.
        Assert.Equal((MenuScreen.ReverseButton, 1, false), (client.State(toggle), client.Preferences.GetInt(key), Flag(client.Player, key)));

        client.Press($"{Options}/{row}");
        Assert.Equal((MenuScreen.PlayButton, 0, true), (client.State(toggle), client.Preferences.GetInt(key), Flag(client.Player, key)));
        // A stored 0 is told apart here from a removed key: turning a setting on again writes the
        // value and does not delete it.
        Assert.True(client.Preferences.HasKey(key));
    }

    [Fact]
    public void Turning_the_music_off_stops_it_at_once_and_on_starts_it()
    {
        var client = OnSettings();
        // The sound is fetched once and asked again after each press, so stopping and starting
        // must act on this same object.
        var music = client.Player.MusicSound!;
        Assert.True(music.IsPlaying);

        client.Press($"{Options}/muzic");
        Assert.False(music.IsPlaying);

        client.Press($"{Options}/muzic");
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Turning_sound_effects_off_silences_the_next_click()
    {
        var client = OnSettings();
        client.Press($"{Options}/sound effect");
        // Counted after the switch was pressed, so a click made by that press itself does not
        // matter.
        var clicks = client.Audio.Started("sounds/click.wav");

        client.Press($"{Options}/about");

        Assert.Equal(clicks, client.Audio.Started("sounds/click.wav"));
    }

    public static TheoryData<string, string> StoredSwitches => new()
    {
        { PrefKeys.SoundEffect, MenuScreen.SoundEffectToggle },
        { PrefKeys.Music, MenuScreen.MusicToggle },
        { PrefKeys.vibration, MenuScreen.VibrationToggle },
    };

    [Theory]
    [MemberData(nameof(StoredSwitches))]
    public void A_setting_stored_off_shows_its_switch_off_a_tenth_of_a_second_into_the_opening(string key, string toggle)
    {
        // The 1 is put in through arrange and the switch is never pressed, so the off state seen
        // below can only come from the opening.
        var client = HomeFixture.LoggedIn(arrange: c => c.Preferences.SetInt(key, 1));

        client.Press(MenuScreen.TopBar + "/setting");
        // The two steps straddle a tenth of a second: at 0.08 the toggle has no state yet, and at
        // 0.08 + 0.05 = 0.13 it is reversed.
        client.Advance(0.08);
        Assert.Null(client.State(toggle));

        client.Advance(0.05);
        Assert.Equal(MenuScreen.ReverseButton, client.State(toggle));
        // Switches that were not stored off get no state at all from the opening; only the one
        // that differs from the default is moved.
        foreach (var other in new[] { MenuScreen.SoundEffectToggle, MenuScreen.MusicToggle, MenuScreen.VibrationToggle }.Where(t => t != toggle))
            Assert.Null(client.State(other));
    }

    /// <summary>
    /// The viewer's row expects the picture and password items, the contestant's row hides both and
    /// plays a different opening. Log out is expected in both.
    /// </summary>
    [Theory]
    [InlineData("v", HomeFixture.ViewerName, MenuScreen.PlaySetting, true)]
    [InlineData("p", "6", MenuScreen.PlaySettingMain, false)]
    public void A_contestant_gets_the_panel_without_the_viewers_account_items(string state, string user, string opening, bool accountItems)
    {
        var client = OnSettings(state, user);

        Assert.Equal(opening, client.State(MenuScreen.Setting));
        Assert.Equal(accountItems, client.Find($"{Options}/pic")!.ActiveInHierarchy);
        Assert.Equal(accountItems, client.Find($"{Options}/pass")!.ActiveInHierarchy);
        Assert.True(client.Find($"{Options}/logout")!.ActiveInHierarchy);
    }

    /// <summary>
    /// The picture and password items share one pop-up, so only the state it plays tells which of
    /// them was opened.
    /// </summary>
    [Theory]
    [InlineData("pic", "Canvas/pop up", MenuScreen.PlayEditPic)]
    [InlineData("pass", "Canvas/pop up", MenuScreen.PlayEditPass)]
    [InlineData("about", "Canvas/about", MenuScreen.PlayAbout)]
    public void An_item_opens_its_panel(string row, string panel, string opening)
    {
        var client = OnSettings();

        client.Press($"{Options}/{row}");

        Assert.Equal(opening, client.State(panel));
    }

    [Fact]
    public void Log_out_sends_the_stored_credentials()
    {
        var client = OnSettings();
        // Logging in has already sent messages; clearing them lets the check below prove that the
        // press sends exactly one.
        client.Channel.Sent.Clear();

        client.Press($"{Options}/logout");

        var sent = Assert.Single(client.Channel.Sent);
        Assert.Equal(ToServer.S_SLF, sent.Name);
        Assert.Equal([("user", HomeFixture.ViewerName), ("pass", HomeFixture.Password)], LoginFixture.Members(sent.Payload));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(-3)]
    public void An_unknown_item_only_clicks(int item)
    {
        var client = OnSettings();
        // One click is played before the baselines are taken, so whatever a click itself leaves in
        // the scene is already in the snapshot and cannot pass for an effect of the item.
        client.Player.playButtonSound();
        var before = ScreenSnapshot.Take(client.Scenes);
        var journal = client.Journal.Entries.Count;
        var clicks = client.Audio.Started("sounds/click.wav");

        client.Player.ItemSettingB(item);

        Assert.Equal(clicks + 1, client.Audio.Started("sounds/click.wav"));
        Assert.Equal(before, ScreenSnapshot.Take(client.Scenes));
        Assert.Equal(journal, client.Journal.Entries.Count);
    }

    [Fact]
    public void The_items_act_during_the_tap_guard()
    {
        var client = HomeFixture.LoggedIn();
        client.Press(MenuScreen.TopBar + "/setting");
        client.Advance(0.3);
        // Pins the precondition: 0.3 seconds after the press the guard is still closed. Without
        // this check the test could pass simply because the guard had already opened.
        Assert.False(client.Player.waitclick);

        client.Press($"{Options}/muzic");

        Assert.Equal(1, client.Preferences.GetInt(PrefKeys.Music));
    }

    [Fact]
    public void The_panel_shows_the_applications_version()
    {
        var client = OnSettings();

        Assert.Equal(client.Platform.VersionInfo.Version, client.Text(MenuScreen.Setting + "/version/Text"));
        // Two empty texts would also be equal, so the version must be shown to have content.
        Assert.NotEmpty(client.Platform.VersionInfo.Version);
    }

    [Fact]
    public void The_options_list_writes_its_width_to_the_log_once_on_its_first_frame_and_nothing_else()
    {
        var client = new ClientHarness().Start();
        // Start-up lines are left out by remembering the count before the menu loads.
        var before = client.LogLines.Count;

        client.Load(SceneNames.Menu);
        client.Advance(1);

        var sizer = client.Get<setsize>(MenuScreen.Setting + "/option");
        Assert.Same(client.Find(MenuScreen.Setting + "/option"), sizer._scrollRectRect);
        Assert.Same(client.Find(MenuScreen.Setting + "/back"), sizer.black);
        // A whole second of frames has run, so a width written on every frame would appear many
        // times here instead of once.
        Assert.Equal(["480"], client.LogLines.Skip(before).Where(l => l == "480"));
        // Ties the logged text to the layout: 480 is the width the list really received.
        Assert.Equal(480f, LayoutEngine.Of(sizer._scrollRectRect!).Rect.Width);
    }
}
