using Client.Ads;
using Client.Match;
using Protocol;
using Toolkit;

namespace Client.Core;

// The answer to the connection monitor's poll: the sponsor version goes to the ad manifest, and an application
// older than the server's rule turns the connection pop-up into the update notice, whose button opens the store
// page from then on.
public partial class Player
{
    // From the scene: the update notice's words and sign.
    public string UpdateTitle = "";
    public string UpdateDesc = "";
    public Sprite? SpriteUpdate;

    private partial void CHeckUpdateViewersA(EventPayload e)
    {
        var check = e.Read<UpdateCheck>();
        checkAds(check.AdsV.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!VersionRule.IsOutOfDate(_platform.VersionInfo.Version, check.VU))
            return;
        if (MatchStartPopUpIsUp() || !CheckInternet || !CheckConnectToServer)
            return;
        NewUpdate = true;
        URLUpdate = check.VUAd;
        // Every poll answers again while the notice stands; opening it again would restart its animation each time.
        if (!IsInState(PopUpPath, PlayServerError))
            PlayState(PopUpPath, PlayServerError);
        SetText(ServerErrorTryAgainTextPath, AdsTexts.Update);
        SetPicture(ServerErrorSignPath, SpriteUpdate);
        SetText(ServerErrorTitlePath, UpdateTitle);
        SetText(ServerErrorDescPath, UpdateDesc);
    }

    private bool MatchStartPopUpIsUp() =>
        ActiveSceneName == SceneNames.Menu && IsInState(HomeMatchScreen.PopUp, MatchStates.PlayStartMatch);

    /// <summary>Reads the update notice's words and sign from the scene.</summary>
    public void ReadAdsContent(Toolkit.Content.ComponentReader reader)
    {
        UpdateTitle = reader.Text(nameof(UpdateTitle), "");
        UpdateDesc = reader.Text(nameof(UpdateDesc), "");
        SpriteUpdate = reader.Sprite(nameof(SpriteUpdate));
    }
}
