using System.Globalization;
using Protocol;
using Toolkit;

namespace Client.Core;

// The user's own card on the home panel: a viewer's own account, or the contestant whose number is the user name.
public partial class Player
{
    public const string ProfilePath = MenuPath + "/info";
    public const string ProfileScorePath = ProfilePath + "/score";
    public const string ProfileNamePath = ProfilePath + "/name";
    public const string ProfilePicturePath = ProfilePath + "/pic/Image";
    public const string ProfileCountryPath = ProfilePath + "/country";
    public const string ProfileFlagPath = ProfilePath + "/country pic/country";

    public void FillProfilePanel()
    {
        if (userMain)
            FillContestantProfile();
        else
            FillViewerProfile();
    }

    private void FillViewerProfile()
    {
        SetText(ProfileScorePath, PlayerScore.ToString("#00.00", CultureInfo.InvariantCulture));
        SetText(ProfileNamePath, PlayerName);
        SetShownPicture(ProfilePicturePath, PlayerPic);
        SetText(ProfileCountryPath, PlayerCountry);
        SetShownPicture(ProfileFlagPath, PlayerCountryPic);
    }

    private void FillContestantProfile()
    {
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
        if (eightFormat)
        {
            SetText(ProfileNamePath, PlayersNameM[k - 1]);
            SetShownPicture(ProfilePicturePath, PlayersPicM[k - 1]);
            SetText(ProfileCountryPath, PlayersCountryM[k - 1]);
            SetShownPicture(ProfileFlagPath, PlayersCountryPicM[k - 1]);
            return;
        }
        var team = (k - 1) / 4;
        SetText(ProfileNamePath, PlayersName[k - 1]);
        SetShownPicture(ProfilePicturePath, PlayersPic[k - 1]);
        SetText(ProfileCountryPath, PlayersCountry[team]);
        SetShownPicture(ProfileFlagPath, PlayersCountryPic[team]);
    }

    // A picture still on its way (or that never came) leaves the card's empty avatar or empty flag rather than a
    // blank square.
    private void SetShownPicture(string path, Sprite? picture)
    {
        if (picture is not null)
            SetPicture(path, picture);
    }
}
