using Toolkit.Content;
using Toolkit.Elements;
using Toolkit.Sequences;
using static Client.Match.MatchStates;

namespace Client.Core;

// The sponsor video of the duel opening (slot 1) and of the duel results (slot 2), played from the ad cache on the
// duel screens' video panel.
public partial class Player
{
    /// <summary>A video slot is ready when it has an address, its flag says it was downloaded, and its file is in the cache and not empty.</summary>
    private bool AdVideoReady(int slot)
    {
        if (UrlVideoAds[slot].Length == 0 || !CheckVideoAds[slot])
            return false;
        var file = AdVideoFile(slot);
        return _platform.DataDirectory.ListFiles("ads").Any(f => f.Name == file && f.Length > 0);
    }

    private static string AdVideoFile(int slot) => $"v{slot}.mp4";

    /// <summary>The steps of playing a cached video on a panel.</summary>
    private IEnumerable<object?> PlayAdVideo(ScreenPath panel, ScreenPath video, int slot)
    {
        var surface = FindComponent<VideoSurface>(video);
        surface?.Stop();
        PlayState(panel, AdsVideoHidden);
        if (surface is null)
            yield break;
        surface.FilePath = _platform.DataDirectory.PathOf("ads", AdVideoFile(slot));
        PlayState(panel, AdsVideoShown);
        yield return new WaitSeconds(0.3);
        surface.Play();
    }
}
