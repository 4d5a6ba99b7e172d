using Toolkit.Elements;
using Toolkit.Sequences;

namespace Client.Core;

// The sponsor video of the duel opening (slot 1) and of the duel results (slot 2), played from the ad cache on the
// duel screens' video panel.
public partial class Player
{
    public const string AdsVideoHidden = "ads vs z";
    public const string AdsVideoShown = "ads vs";

    /// <summary>A video slot is ready when it has an address, its flag says it was downloaded, and its file is in the cache and not empty.</summary>
    private bool AdVideoReady(int slot)
    {
        if (UrlVideoAds[slot].Length == 0 || !CheckVideoAds[slot])
            return false;
        var file = AdVideoFile(slot);
        return _platform.DataDirectory.ListFiles("ads").Any(f => f.Name == file && f.Length > 0);
    }

    private static string AdVideoFile(int slot) => $"v{slot}.mp4";

    /// <summary>The steps of playing a cached video on a panel that holds its surface in "video".</summary>
    private IEnumerable<object?> PlayAdVideo(string panelPath, int slot)
    {
        var surface = FindComponent<VideoSurface>(panelPath + "/video");
        surface?.Stop();
        PlayState(panelPath, AdsVideoHidden);
        if (surface is null)
            yield break;
        surface.FilePath = _platform.DataDirectory.PathOf("ads", AdVideoFile(slot));
        PlayState(panelPath, AdsVideoShown);
        yield return new WaitSeconds(0.3);
        surface.Play();
    }
}
