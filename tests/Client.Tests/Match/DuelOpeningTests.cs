/*
 * Plays the server's call to a duel and checks who follows it, what the home screen does meanwhile
 * and what the opening screen shows. A client that is called stays on its scene for about two
 * seconds, with a ring or pop-up, and then loads the opening; a press on the home screen brings
 * that forward. Contestants are matched by team or by the match list, and those not concerned only
 * read the state line. Many tests therefore advance past the two seconds before they look at the
 * scene, since an earlier look would find the menu in either case.
 */
using System.Numerics;
using Client.Core;
using Client.Home;
using Client.Match;
using Client.Tests.Harness;
using Toolkit.Elements;

namespace Client.Tests.Match;

/// <summary>"StartVSStart": who is called to the duel, the call on the home screen, and the opening screen.</summary>
[Collection(MatchWindows.Name)]
public class DuelOpeningTests
{
    private static string Scene(ClientHarness client) => client.Scenes.ActiveScene!.Name;

    /// <summary>
    /// Teams are blocks of four, so 7 belongs to team 2 (5 to 8) and follows 2-3 and 1-2 but not
    /// 1-3. Numbers outside 1 to 16 are matched as well: 0 follows 3-4 and not 1-2, and 17 follows
    /// 1-4.
    /// </summary>
    [Theory]
    [InlineData("7", "2", "3", true)]
    [InlineData("7", "1", "2", true)]
    [InlineData("7", "1", "3", false)]
    [InlineData("0", "3", "4", true)]
    [InlineData("17", "1", "4", true)]
    [InlineData("0", "1", "2", false)]
    [InlineData("12", "3", "4", true)]
    public void A_team_contestant_follows_the_duel_of_his_team_and_reads_the_state_line_otherwise(string user, string np1, string np2, bool follows)
    {
        var client = MatchFixture.OnHome(contestant: true, user: user);
        client.Send("StartVSStart", ("np1", np1), ("np2", np2));
        client.Advance(2.7);

        Assert.Equal(follows ? SceneNames.VsStart : SceneNames.Menu, Scene(client));
        if (!follows)
            Assert.Equal(" تجری الآن المسابقة 1", client.Text(HomeMatchScreen.StateLine));
    }

    [Fact]
    public void A_contestant_of_the_duel_restarts_his_counters_and_one_outside_it_keeps_them()
    {
        // The counters are filled after login and before the call, so a reset and an untouched
        // value cannot be confused. No frame is run: the reset happens while the message is
        // handled.
        ClientHarness Called(string user)
        {
            var client = MatchFixture.OnHome(contestant: true, user: user, arrange: c => c.DeviceClock.LocalNow = new DateTime(2026, 12, 23, 12, 0, 0));
            client.Preferences.SetInt(PrefKeys.rc, 4);
            client.Preferences.SetInt(PrefKeys.oc, 2);
            client.Preferences.SetString(PrefKeys.time, "old");
            client.Send("StartVSStart", ("np1", "1"), ("np2", "2"));
            return client;
        }

        var playing = Called("6");
        var watching = Called("10");

        // Contestant 6 is in team 2 and so in the duel 1-2: both counters fall to 0 and the stored
        // time becomes today's short date.
        Assert.Equal((0, 0, playing.DeviceClock.ShortDateText, true), (playing.Preferences.GetInt(PrefKeys.rc), playing.Preferences.GetInt(PrefKeys.oc), playing.Preferences.GetString(PrefKeys.time), playing.Player.checkC));
        Assert.Equal((1, 2), (playing.Player.p1, playing.Player.p2));
        // Contestant 10 belongs to team 3; his stored values must survive a call meant for others.
        Assert.Equal((4, 2, "old", false), (watching.Preferences.GetInt(PrefKeys.rc), watching.Preferences.GetInt(PrefKeys.oc), watching.Preferences.GetString(PrefKeys.time), watching.Player.checkC));
        Assert.Equal(" تجری الآن المسابقة 1", watching.Text(HomeMatchScreen.StateLine));
    }

    // "mr" 3,1,5,2,4,7,8,6 by default.
    [Theory]
    [InlineData("8", "2", false)]
    [InlineData("7", "2", true)]
    [InlineData("1", "3", true)]
    [InlineData("4", "3", false)]
    [InlineData("8", "1", true)]
    public void An_eight_format_contestant_is_called_only_to_the_matches_he_plays(string user, string nm, bool follows)
    {
        var client = MatchFixture.OnHome(contestant: true, user: user, format: "T");
        client.Send("StartVSStart", ("t", "T"), ("nm", nm), ("sp", "1*2*3*4*5*6*7*8"));
        client.Advance(2.7);

        Assert.Equal(follows ? SceneNames.VsStart : SceneNames.Menu, Scene(client));
        // Scores and match order are taken over in every row, also by a contestant who is not
        // called. The scores stay text, the order becomes numbers.
        Assert.Equal(["1", "2", "3", "4", "5", "6", "7", "8"], client.Player.SP);
        Assert.Equal([3, 1, 5, 2, 4, 7, 8, 6], client.Player.MR);
    }

    [Theory]
    [InlineData(true, SceneNames.Login)]
    [InlineData(false, SceneNames.VsStart)]
    public void A_six_contestant_programme_logs_a_contestant_out_and_still_calls_a_viewer(bool contestant, string scene)
    {
        // The user name has to fit the role: a number for a contestant, a plain name for a viewer.
        var client = MatchFixture.OnHome(contestant: contestant, user: contestant ? "6" : "viewer7");
        client.Send("StartVSStart", ("t", "M"));
        client.Advance(2.7);

        Assert.Equal(scene, Scene(client));
        Assert.Equal(!contestant, client.Player.UserLogin);
    }

    [Fact]
    public void A_duel_called_while_the_window_is_away_is_missed_and_the_programme_state_is_asked_for_on_return()
    {
        var client = MatchFixture.OnHome();
        // The call arrives while the client is paused. It is dropped and not kept for later, as
        // the menu scene and the missing vibration at the end show.
        client.Runtime.NotifyPause(true);
        client.Send("StartVSStart");
        client.Advance(3);
        client.Runtime.NotifyPause(false);
        client.Runtime.NotifyFocus(true);
        // Emptied after the return so that only what the return itself sets off is counted.
        client.Channel.Sent.Clear();

        // The question goes out about half a second after the return: nothing at 0.45, exactly one
        // at 0.55.
        client.Advance(0.45);
        Assert.Empty(client.Sent(Protocol.ToServer.checkstate));
        client.Advance(0.1);

        Assert.Single(client.Sent(Protocol.ToServer.checkstate));
        Assert.Equal(SceneNames.Menu, Scene(client));
        Assert.Empty(client.Vibration.Pulses);
    }

    [Fact]
    public void Over_the_settings_the_pop_up_tells_of_the_duel_the_device_vibrates_twice_and_the_opening_follows()
    {
        var client = MatchFixture.OnHome();
        // A panel counts as shown by its scale, so these two lines put the client on the settings
        // without running the panel's opening.
        client.Find(MenuScreen.Menu)!.Scale = Vector3.Zero;
        client.Find(MenuScreen.Setting)!.Scale = Vector3.One;
        var called = client.Now;
        client.Send("StartVSStart");

        Assert.Equal(MatchStates.PlayStartMatch, client.State(Player.PopUpPath));
        // The two steps enclose the change of scene: still the menu at 1.9 seconds, the opening at
        // 2.1.
        client.Advance(1.9);
        Assert.Equal(SceneNames.Menu, Scene(client));
        client.Advance(0.2);

        Assert.Equal(SceneNames.VsStart, Scene(client));
        Assert.Equal(2, client.Vibration.Pulses.Count);
        Assert.Equal(0.7, client.Vibration.Pulses[1] - client.Vibration.Pulses[0], 2);
        // The first pulse belongs to the call itself and may lag it only by a frame or so; the
        // second follows 0.7 seconds later.
        Assert.True(client.Vibration.Pulses[0] - called < 0.05);
    }

    [Fact]
    public void On_the_home_screen_the_call_rings_and_a_press_opens_the_duel_at_once_and_only_once()
    {
        var client = MatchFixture.OnHome();
        var loads = 0;
        // Counts only loads of the opening, so other scenes do not disturb the sum.
        client.Scenes.SceneLoaded += s => loads += s.Name == SceneNames.VsStart ? 1 : 0;
        client.Send("StartVSStart");

        Assert.True(client.Get<Button>(HomeMatchScreen.Ring).Interactable);
        Assert.True(client.Get<PictureElement>(MenuScreen.StartGame).TakesTouches);
        Assert.True(client.Get<Toolkit.Animation.Animator>(MenuScreen.Menu).IsInState(MenuScreen.PlayMenu));
        // The ring's animator is searched for among all those below the menu, so the test does not
        // depend on where it sits.
        Assert.Contains(client.Find(MenuScreen.Menu)!.GetAll<Toolkit.Animation.Animator>(), a => a.IsInState(MatchStates.PlayRing));
        client.Advance(0.5);
        client.Press(MenuScreen.StartGame);
        Assert.Equal(SceneNames.VsStart, Scene(client));
        // Runs past the moment at which the waiting call would have loaded the scene by itself.
        // The count of 1 proves that the press cancelled or replaced that load.
        client.Advance(3);

        Assert.Equal(1, loads);
        Assert.Equal(SceneNames.VsStart, Scene(client));
    }

    [Fact]
    public void A_viewer_on_the_opening_screen_ignores_a_repeated_call_and_one_on_the_match_scene_is_not_taken_back()
    {
        var onOpening = MatchFixture.OnHome();
        onOpening.Send("StartVSStart");
        onOpening.Advance(3);
        var loads = 0;
        // Attached once the opening is already showing, so any load counted comes from the
        // repeated call.
        onOpening.Scenes.SceneLoaded += _ => loads++;
        onOpening.Send("StartVSStart");
        onOpening.Advance(3);
        Assert.Equal(0, loads);

        var inMatch = MatchFixture.OnHome();
        inMatch.Load(SceneNames.InGame);
        inMatch.Send("StartVSStart");
        inMatch.Advance(3);
        Assert.Equal(SceneNames.InGame, Scene(inMatch));
        // The call is still felt in the match scene: the device vibrates twice, only the change of
        // scene is left out.
        Assert.Equal(2, inMatch.Vibration.Pulses.Count);
    }

    [Fact]
    public void The_opening_shows_both_teams_to_a_contestant_and_his_own_card_to_a_viewer()
    {
        var contestant = MatchFixture.OnHome(contestant: true, user: "10");
        var player = contestant.Player;
        contestant.Send("StartVSStart", ("np1", "3"), ("np2", "4"));
        contestant.Advance(2.6);

        Assert.Equal(Vector3.One, contestant.Find(VsStartScreen.Opening)!.Scale);
        Assert.Equal(MatchStates.PlayVsStart, contestant.State(VsStartScreen.Teams));
        Assert.Equal(MatchStates.PlayM, contestant.State(VsStartScreen.Middle));
        // A picture that has not arrived is null in the array, and the screen must then show the
        // fallback. Team 3 is at index 2, team 4 at index 3.
        Assert.Same(player.PlayersPicMain[2] ?? player.PlayerPicF, contestant.Picture(VsStartScreen.TeamPictures[0]));
        Assert.Same(player.PlayersPicMain[3] ?? player.PlayerPicF, contestant.Picture(VsStartScreen.TeamPictures[1]));
        for (var m = 1; m <= 4; m++)
        {
            // Members lie in one array, four to a team: team 3 starts at 8 and team 4 at 12, so m
            // = 1 gives contestants 9 and 13. On the screen the second team follows the first from
            // place 4.
            Assert.Same(player.PlayersPic[8 + m - 1] ?? player.PlayerPicF, contestant.Picture(VsStartScreen.MemberPictures[m - 1]));
            Assert.Same(player.PlayersPic[12 + m - 1] ?? player.PlayerPicF, contestant.Picture(VsStartScreen.MemberPictures[4 + m - 1]));
        }

        var viewer = MatchFixture.OnHome();
        viewer.Send("StartVSStart");
        viewer.Advance(2.6);
        // A viewer gets the single card, filled with his own name, country and flag, in place of
        // the two teams.
        Assert.Equal(MatchStates.PlayVsStart, viewer.State(VsStartScreen.Single));
        Assert.Equal("viewer7", viewer.Text(VsStartScreen.CardName));
        Assert.Equal(viewer.Player.PlayerCountry, viewer.Text(VsStartScreen.CardCountry));
        Assert.Same(viewer.Player.PlayerCountryPic, viewer.Picture(VsStartScreen.CardFlag));
        // No sponsor video in the cache: its panel never comes up.
        Assert.Null(viewer.State(VsStartScreen.Ads));
    }
}
