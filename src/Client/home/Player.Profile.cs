using System.Globalization;
using Client.Home;
using Protocol;
using Toolkit;
using Toolkit.Content;

namespace Client.Core;

// The user's own card on the home panel: a viewer's own account, or the contestant whose number is the user name.
public partial class Player
{
    public void FillProfilePanel()
    {
        if (userMain)
            FillContestantProfile();
        else
            FillViewerProfile();
    }

    private void FillViewerProfile()
    {
        SetText(MenuScreen.ProfileScore, ScoreText.Of(PlayerScore));
        SetText(MenuScreen.ProfileName, PlayerName);
        SetShownPicture(MenuScreen.ProfilePicture, PlayerPic);
        SetText(MenuScreen.ProfileCountry, PlayerCountry);
        SetShownPicture(MenuScreen.ProfileFlag, PlayerCountryPic);
    }

    private void FillContestantProfile()
    {
        // A contestant has no score of his own; his number stands in that row.
        SetActive(MenuScreen.ProfileScoreLabel, false);
        var user = _platform.Preferences.GetString(PrefKeys.username);
        var eightFormat = MType == ProgrammeFormat.Eight;
        var count = eightFormat ? PlayersNameM.Length : PlayersName.Length;
        // The programme numbers its contestants from 1; any other user name has no card to show, and indexing
        // the lists with it would throw out of the opening.
        if (!int.TryParse(user, NumberStyles.None, CultureInfo.InvariantCulture, out var k) || k < 1 || k > count)
        {
            _log.Write($"profile: no contestant {user}");
            return;
        }
        SetText(MenuScreen.ProfileRole, ContestantHomeTexts.Number(k));
        if (eightFormat)
        {
            SetText(MenuScreen.ProfileName, PlayersNameM[k - 1]);
            SetShownPicture(MenuScreen.ProfilePicture, PlayersPicM[k - 1]);
            SetText(MenuScreen.ProfileCountry, PlayersCountryM[k - 1]);
            SetShownPicture(MenuScreen.ProfileFlag, PlayersCountryPicM[k - 1]);
            ShowOwnStanding(k);
            return;
        }
        var team = TeamFormat.TeamOf(k) - 1;
        SetText(MenuScreen.ProfileName, PlayersName[k - 1]);
        SetShownPicture(MenuScreen.ProfilePicture, PlayersPic[k - 1]);
        SetText(MenuScreen.ProfileCountry, PlayersCountry[team]);
        SetShownPicture(MenuScreen.ProfileFlag, PlayersCountryPic[team]);
        ShowOwnTeam(k);
    }

    // A picture still on its way (or that never came) leaves the card's empty avatar or empty flag rather than a
    // blank square.
    private void SetShownPicture(ScreenPath path, Sprite? picture)
    {
        if (picture is not null)
            SetPicture(path, picture);
    }
}
