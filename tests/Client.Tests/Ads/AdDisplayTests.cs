/*
 * Checks when a cached ad video is shown and what happens to the screens around it, on the home
 * screen and in the duel opening and results scenes. Home videos mostly come through a real
 * manifest and download by HomeVideoArrives, while Cached writes the slot state directly to leave
 * the download out. Tests then advance the client's clock and read the fake video's list of opened
 * playbacks, the panel states and the player's flags. A playback that was opened has not
 * necessarily started, so StartedAt is checked separately.
 */
using Client.Ads;
using Client.Core;
using Client.Home;
using Client.Match;
using Client.Platform;
using Client.Tests.Account;
using Client.Tests.Harness;
using Client.Tests.Match;
using Protocol;

namespace Client.Tests.Ads;

public class AdDisplayTests
{
    private const string Home = AdsFixture.Media + "home.mp4";
    private const double Frame = 1.0 / ClientHarness.Fps;

    /// <summary>The home video arrives while the viewer is on the home screen.</summary>
    private static void HomeVideoArrives(ClientHarness client)
    {
        client.NewManifest(1, AdsFixture.Manifest(1, home: Home));
        client.AnswerAd(Home, HttpReply.Ok(AdsFixture.Video("home")));
    }

    /// <summary>A video slot as a download leaves it: its address, its flag and its file.</summary>
    private static void Cached(ClientHarness client, int slot)
    {
        // Address, flag and file are set together because a slot counts as ready only as a whole.
        // Some tests then take one of them back to see what it decides alone.
        client.Player.UrlVideoAds[slot] = AdsFixture.Media + $"slot{slot}.mp4";
        client.Player.CheckVideoAds[slot] = true;
        client.DataDirectory.Write(Player.AdCacheFolder, AdSlots.VideoFile(slot), AdsFixture.Video());
    }

    /// <summary>
    /// With a video that needs 0.5 seconds to prepare, the expected wait is a full second; with one
    /// that is ready at once it is zero.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1.0)]
    [InlineData(0.0, 0.0)]
    public void The_home_video_holds_the_menu_from_its_preparation_until_five_seconds_into_playback(double preparesAfter, double preparationWait)
    {
        var client = AdsFixture.Viewer();
        client.Video.PreparesAfter = preparesAfter;
        // Both queries on the recorded changes skip the first entry, because it is the state from
        // before the video and not a change.
        var seen = new ChangeRecorder<(bool Taps, string? Panel)>(client, () => (client.Player.waitclick, client.State(AdsScreen.Panel.Path)));

        HomeVideoArrives(client);
        var arrived = client.Now;
        seen.RunTo(arrived + 8);

        var playback = Assert.Single(client.Video.Opened);
        Assert.Equal(client.DataDirectory.PathOf(Player.AdCacheFolder, "v0.mp4"), playback.Path);
        Assert.True(playback.Options.Paused, "the video was not prepared before it plays");
        Assert.False(playback.Options.Muted);
        // Playback starts 0.3 seconds after the wait: 1.3 seconds after opening in the first case
        // and 0.3 in the second, compared to one decimal.
        Assert.Equal(preparationWait + 0.3, playback.StartedAt!.Value - playback.OpenedAt, 1);
        // An entry is also recorded when only the panel changes, so this keeps just the entries
        // whose press flag differs from the one before. What remains must be one switch off and
        // one switch on.
        var held = seen.Changes.Where((c, i) => i > 0 && c.Value.Taps != seen.Changes[i - 1].Value.Taps).ToList();
        Assert.Equal([false, true], held.Select(c => c.Value.Taps));
        // The menu is held for the wait, the 0.3 seconds and five seconds of playback, which makes
        // 6.3 seconds in the first case and 5.3 in the second.
        Assert.Equal(preparationWait + 0.3 + 5, held[1].Time - held[0].Time, 1);
        var panel = seen.Changes.Select(c => c.Value.Panel).Distinct().Skip(1);
        // Without a wait for the preparation both states play within one frame.
        Assert.Equal(preparationWait > 0 ? [AdsScreen.AdsMenuHidden, AdsScreen.AdsMenu] : [AdsScreen.AdsMenu], panel);
        Assert.Equal(AdsScreen.BlackAds, client.State(AdsScreen.Black.Path));
        Assert.Same(client.Get<Toolkit.Elements.VideoSurface>(AdsScreen.Video.Path), client.Player.vp);
    }

    [Fact]
    public void With_music_off_the_video_plays_without_its_sound()
    {
        // A stored value of 1 in this preference means that music is off. It is set while the
        // client is arranged.
        var client = AdsFixture.Viewer(c => c.Preferences.SetInt(PrefKeys.Music, 1));

        HomeVideoArrives(client);

        Assert.True(Assert.Single(client.Video.Opened).Options.Muted);
    }

    [Fact]
    public void The_home_video_written_for_two_slots_starts_one_playback()
    {
        var client = AdsFixture.Viewer();
        // One download fills slots 0 and 2 here. The home video must be started once for the
        // download and not once for each slot written.
        client.NewManifest(1, AdsFixture.Manifest(1, home: Home, vse: Home));
        client.AnswerAd(Home, HttpReply.Ok(AdsFixture.Video()));
        client.Advance(3);

        Assert.Single(client.Video.Opened);
    }

    [Fact]
    public void A_home_slot_that_is_not_ready_shows_nothing_and_leaves_the_menu_taking_presses()
    {
        var client = AdsFixture.Viewer();
        Cached(client, 0);
        // Address and file stay in place, so the flag alone decides that the slot is not ready.
        client.Player.CheckVideoAds[0] = false;

        // No download ends in this test, so the home sequence has to be started by hand.
        client.Player.StartSequence(client.Player.playadsHome());
        client.Advance(2);

        Assert.Empty(client.Video.Opened);
        Assert.True(client.Player.waitclick);
    }

    [Fact]
    public void The_settings_panel_closes_for_the_home_video_without_a_time_report()
    {
        var client = AdsFixture.Viewer(c => { c.Preferences.SetString(PrefKeys.username, "viewer7"); });
        client.Press(MenuScreen.TopBar + "/setting");
        client.Advance(2);
        Assert.True(client.Player.IsAtScale(MenuScreen.Setting, 1));

        HomeVideoArrives(client);
        client.Advance(2);

        Assert.False(client.Player.IsAtScale(MenuScreen.Setting, 1));
        Assert.True(client.Player.IsAtScale(MenuScreen.Menu, 1));
        // Closing the settings sends no time report, unlike closing a board, which the next test
        // covers.
        Assert.Empty(client.Channel.SentNamed(ToServer.TimePlayer));
        Assert.NotNull(Assert.Single(client.Video.Opened).StartedAt);
    }

    /// <summary>
    /// Each name is used twice: for the button in the top bar that opens the board and for the
    /// board's own panel under the canvas.
    /// </summary>
    [Theory]
    [InlineData("race")]
    [InlineData("the16")]
    public void A_board_closes_for_the_home_video_with_a_time_report(string board)
    {
        var client = AdsFixture.Viewer();
        client.Press(MenuScreen.TopBar + "/" + board);
        client.Advance(2);
        Assert.True(client.Player.IsAtScale(new Toolkit.Content.ScreenPath("Canvas/" + board, SceneNames.MenuOnly), 1));
        // Reports sent up to this point are counted first, so that exactly one more can be put
        // down to the closing.
        var reports = client.Channel.SentNamed(ToServer.TimePlayer).Count();

        HomeVideoArrives(client);
        client.Advance(2);

        Assert.False(client.Player.IsAtScale(new Toolkit.Content.ScreenPath("Canvas/" + board, SceneNames.MenuOnly), 1));
        Assert.True(client.Player.IsAtScale(MenuScreen.Menu, 1));
        Assert.Equal(reports + 1, client.Channel.SentNamed(ToServer.TimePlayer).Count());
        Assert.NotNull(Assert.Single(client.Video.Opened).StartedAt);
    }

    [Fact]
    public void With_neither_the_home_panel_nor_a_panel_it_closes_open_the_video_waits()
    {
        var client = AdsFixture.Viewer();
        // With the menu at scale 0 and no other panel opened, the video finds neither the home
        // panel nor one it may close.
        client.Player.SetScale(MenuScreen.Menu, 0);

        HomeVideoArrives(client);
        client.Advance(2);

        Assert.Empty(client.Video.Opened);
        // The slot stays marked, so the downloaded video is kept although it was not shown.
        Assert.True(client.Player.CheckVideoAds[0]);
    }

    [Fact]
    public void The_home_panel_closes_when_its_video_ends_and_a_video_left_behind_by_the_menu_stops()
    {
        var client = AdsFixture.Viewer();
        HomeVideoArrives(client);
        client.Advance(2);
        var playback = Assert.Single(client.Video.Opened);

        playback.End();
        client.Advance(0.1);
        Assert.Equal("ads menu end", client.State(AdsScreen.Panel.Path));
        Assert.Equal("blackads end", client.State(AdsScreen.Black.Path));

        // Again, and this time the user leaves the home panel while it plays.
        client.Player.StartSequence(client.Player.playadsHome());
        // Seven seconds outlast the time during which the menu is held, so the press on the
        // settings button below is taken.
        client.Advance(7);
        var second = client.Video.Opened[^1];
        Assert.True(second.IsPlaying);
        client.Press(MenuScreen.TopBar + "/setting");
        client.Advance(1);
        Assert.True(second.Stopped);
    }

    [Fact]
    public void A_home_video_let_go_of_before_it_showed_closes_its_panel_instead_of_leaving_the_veil()
    {
        var client = AdsFixture.Viewer();
        // Preparation takes longer than the 1.2 seconds advanced below, so the panel is already
        // open while the video has not shown a picture.
        client.Video.PreparesAfter = 5;
        HomeVideoArrives(client);
        client.Advance(1.2);
        Assert.Equal(AdsScreen.AdsMenu, client.State(AdsScreen.Panel.Path));

        // A new ad version empties the cache while the video still gets ready.
        client.Reply(ToClient.CUFA, AdsFixture.Cufa(2));
        client.Advance(0.1);

        // The stopped video can never reach its own end, so the panel and the black veil have to
        // be closed by the stop instead.
        Assert.True(Assert.Single(client.Video.Opened).Stopped);
        Assert.Equal("ads menu end", client.State(AdsScreen.Panel.Path));
        Assert.Equal("blackads end", client.State(AdsScreen.Black.Path));
    }

    [Fact]
    public void A_video_cache_that_cannot_be_written_fills_nothing_with_one_log_line()
    {
        var client = AdsFixture.Viewer();
        client.NewManifest(1, AdsFixture.Manifest(1, home: Home));
        // Writing is made to fail only after the manifest was taken in, so the failure falls on
        // the downloaded video.
        client.DataDirectory.WritesFail = true;
        var before = client.LogLines.Count;

        client.AnswerAd(Home, HttpReply.Ok(AdsFixture.Video()));

        Assert.False(client.Player.CheckVideoAds[0]);
        Assert.Empty(client.Video.Opened);
        Assert.Single(client.LogLines.Skip(before), l => l.Contains("could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void A_viewer_sees_the_duel_opening_video_after_his_card()
    {
        var client = MatchFixture.OnHome();
        Cached(client, 1);
        // The panel is read only while the opening scene is active and gives null otherwise. The
        // last assertion drops those nulls and the idle state, which leaves hidden followed by
        // shown.
        var states = new ChangeRecorder<string?>(client, () => client.Scenes.ActiveScene?.Name == SceneNames.VsStart ? client.State(VsStartScreen.Ads.Path) : null);

        client.Reply(ToClient.StartVSStart, MatchFixture.Phase());
        states.RunTo(client.Now + 6);

        var playback = Assert.Single(client.Video.Opened);
        Assert.Equal(client.DataDirectory.PathOf(Player.AdCacheFolder, "v1.mp4"), playback.Path);
        Assert.NotNull(playback.StartedAt);
        Assert.Equal([MatchStates.AdsVideoHidden, MatchStates.AdsVideoShown], states.Changes.Select(c => c.Value).Where(v => v is not null && v != "idle"));
    }

    [Fact]
    public void A_cached_duel_video_that_does_not_play_shows_no_panel()
    {
        var client = MatchFixture.OnHome();
        Cached(client, 1);
        // This replaces the playable file that Cached wrote, while the slot keeps its address and
        // flag. The slot looks ready and the fault only shows when the player opens the file.
        client.DataDirectory.Write(Player.AdCacheFolder, "v1.mp4", "not a video"u8.ToArray());

        client.Reply(ToClient.StartVSStart, MatchFixture.Phase());
        client.Advance(6);

        // The playback was opened but never started, so the panel stays in its hidden state and
        // does not go on to shown.
        Assert.Null(Assert.Single(client.Video.Opened).StartedAt);
        Assert.Equal(MatchStates.AdsVideoHidden, client.State(VsStartScreen.Ads.Path));
    }

    [Fact]
    public void Without_a_downloaded_duel_results_video_the_viewer_card_stands_alone()
    {
        var client = MatchFixture.OnHome();
        Cached(client, 2);
        // Only the flag is taken back, so the address and file in slot 2 must not be enough to
        // start the video.
        client.Player.CheckVideoAds[2] = false;

        client.Reply(ToClient.StartVSEnd, MatchFixture.Phase());
        client.Advance(3);

        Assert.Equal(SceneNames.VsEnd, client.Scenes.ActiveScene!.Name);
        Assert.Empty(client.Video.Opened);
        // Even the hidden state must not appear, since that is the first step of showing a video.
        // This differs from a video that is opened and turns out not to play.
        Assert.NotEqual(MatchStates.AdsVideoHidden, client.State(VsEndScreen.Ads.Path));
    }

    [Fact]
    public void The_duel_results_video_stops_the_home_video_first()
    {
        var client = AdsFixture.Viewer();
        HomeVideoArrives(client);
        client.Advance(2);
        var home = Assert.Single(client.Video.Opened);
        // Slot 2 is filled while the home video is already playing, so that both videos compete
        // when the results scene opens.
        Cached(client, 2);

        client.Reply(ToClient.StartVSEnd, MatchFixture.Phase());
        client.Advance(3);

        Assert.True(home.Stopped);
        // The home playback is still the first in the list, so the results video is the latest one
        // opened.
        var results = client.Video.Opened[^1];
        Assert.Equal(client.DataDirectory.PathOf(Player.AdCacheFolder, "v2.mp4"), results.Path);
        Assert.NotNull(results.StartedAt);
        Assert.Equal(MatchStates.AdsVideoShown, client.State(VsEndScreen.Ads.Path));
    }
}
