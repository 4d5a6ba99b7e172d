using System.Collections;
using Client.Ads;
using Client.Home;
using Client.Match;
using Protocol;
using Toolkit.Content;
using Toolkit.Elements;
using Toolkit.Sequences;

namespace Client.Core;

// The sponsor videos: one player for the three screens that show them (the home screen, the duel opening and the
// duel results), so a video that starts stops the one before it. Each plays its slot's cached file on a panel of
// its screen. On the home screen the menu takes no presses from the moment the video is prepared until it has
// played for 5 s, and a home video that arrives while the user is on the home screen is shown at once.
public partial class Player
{
    /// <summary>The video player: the surface that plays (or was last given a video), on whichever screen.</summary>
    public VideoSurface? vp;

    /// <summary>A video slot is ready when it has an address, its file is in the cache and not empty, and it was downloaded in this run.</summary>
    private bool AdVideoReady(int slot) =>
        UrlVideoAds[slot].Length > 0 && checkfile(AdSlots.VideoName(slot)) && CheckVideoAds[slot];

    /// <summary>The cached video procedure on a duel screen's panel, which has no backdrop.</summary>
    private IEnumerable<object?> PlayAdVideo(ScreenPath panel, ScreenPath video, int slot) =>
        PlayCachedVideo(slot, panel, video, MatchStates.AdsVideoHidden, MatchStates.AdsVideoShown, backdrop: null);

    private IEnumerable<object?> PlayCachedVideo(int slot, ScreenPath panel, ScreenPath video, string before, string shown,
        (ScreenPath Path, string Before, string Shown)? backdrop, Action? prepared = null)
    {
        if (vp is { IsPlaying: true })
            vp.Stop();
        PlayState(panel, before);
        if (backdrop is { } b)
            PlayState(b.Path, b.Before);
        if (FindComponent<VideoSurface>(video) is not { } surface)
            yield break;
        // Stopping clears the surface, so nothing of the video before shows while this one gets ready.
        surface.Stop();
        vp = surface;
        surface.FilePath = _platform.DataDirectory.PathOf(AdCacheFolder, AdSlots.VideoFile(slot));
        surface.Muted = !Music;
        surface.Prepare();
        prepared?.Invoke();
        if (!surface.IsPrepared)
            yield return new WaitSeconds(1);
        // A file that turned out not to play, or a video let go of meanwhile (the cache was emptied), shows nothing.
        if (!surface.IsPlaying)
            yield break;
        if (backdrop is { } shownBackdrop)
            PlayState(shownBackdrop.Path, shownBackdrop.Shown);
        PlayState(panel, shown);
        yield return new WaitSeconds(0.3);
        if (surface.IsPlaying)
            surface.Play();
    }

    /// <summary>The checkAds emptying: the player lets go of its video, whose file is about to go.</summary>
    private void DropPlayingAdVideo()
    {
        if (vp is { FilePath.Length: > 0 })
            vp.Stop();
    }

    public IEnumerator playadsHome()
    {
        if (!AdVideoReady(0))
            yield break;
        var started = false;
        foreach (var step in PlayCachedVideo(0, AdsScreen.Panel, AdsScreen.Video, AdsScreen.AdsMenuHidden, AdsScreen.AdsMenu,
                     (AdsScreen.Black, AdsScreen.BlackAdsHidden, AdsScreen.BlackAds), () => { waitclick = false; started = true; }))
            yield return step;
        if (!started)
            yield break;
        yield return new WaitSeconds(5);
        waitclick = true;
    }

    /// <summary>The home video has just been written while the home scene shows: back to the home panel, then play it.</summary>
    public void CheckMenuAds()
    {
        if (ActiveSceneName != SceneNames.Menu)
            return;
        if (!IsAtScale(MenuScreen.Menu, 1))
        {
            if (IsAtScale(AdsScreen.Race, 1))
            {
                StartSequence(RaceHide());
                SendCredentials(ToServer.TimePlayer);
            }
            else if (IsAtScale(AdsScreen.The16, 1))
            {
                StartSequence(The16Hide());
                SendCredentials(ToServer.TimePlayer);
            }
            else if (IsAtScale(MenuScreen.Setting, 1))
            {
                StartSequence(SettingHide());
            }
            else
            {
                return;
            }
            StartSequence(MenuShow());
            StartSequence(Checkwaitclick());
        }
        StartNamedSequence(nameof(playadsHome));
    }
}
