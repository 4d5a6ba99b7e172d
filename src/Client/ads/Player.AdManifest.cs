using System.Globalization;
using Client.Ads;
using Protocol;

namespace Client.Core;

// The sponsor manifest of a logged-in viewer: a new ad version empties the ad cache and asks for the manifest, and
// the manifest of that version fills the slots and starts the downloads. Contestants never get ads.
public partial class Player
{
    /// <summary>The version of the manifest last stored; every run starts at 0.</summary>
    public int AdsVer;

    public void checkAds(string ads)
    {
        if (!int.TryParse(ads, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            _log.Write($"{ToClient.CUFA}: ad version \"{ads}\" is not a whole number");
            return;
        }
        if (!UserLogin || userMain || v == AdsVer)
            return;
        for (var i = 0; i < AdSlots.Pictures; i++)
        {
            SpritesAds[i] = null;
            UrlimgAds[i] = "";
        }
        for (var s = 0; s < AdSlots.Videos; s++)
        {
            UrlVideoAds[s] = "";
            CheckVideoAds[s] = false;
        }
        DropPlayingAdVideo();
        // What the old manifest still has on the way is not wanted any more; a download that ends anyway is dropped.
        ForgetAdDownloads();
        foreach (var file in _platform.DataDirectory.ListFiles(AdCacheFolder))
            _platform.DataDirectory.Delete(AdCacheFolder, file.Name);
        Send(ToServer.GetAdsV);
    }

    private partial void AdsV(EventPayload e)
    {
        var manifest = e.Read<AdsManifest>();
        if (!UserLogin || userMain || manifest.AdsV == AdsVer)
            return;
        AdsVer = manifest.AdsV;
        UrlVideoAds[0] = manifest.Home;
        UrlVideoAds[1] = manifest.Vss;
        UrlVideoAds[2] = manifest.Vse;
        for (var k = 0; k < AdSlots.Pictures; k++)
            UrlimgAds[k] = manifest.Eq[k];
        downAds();
    }
}
