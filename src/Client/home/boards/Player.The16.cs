using System.Collections;
using Client.Home;
using Protocol;
using Toolkit;
using Toolkit.Content;
using Toolkit.Sequences;

namespace Client.Core;

// The last-sixteen board: the programme's contestants, rebuilt from the current lists at every opening, card by
// card, in the current programme format.
public partial class Player
{
    public IEnumerator The16Show()
    {
        SetScale(The16Screen.The16, 1);
        ShowOnlyGroup(MType, The16Screen.SixCards, The16Screen.EightCards, The16Screen.TeamCards);
        yield return new WaitSeconds(0.3);
        if (MType == ProgrammeFormat.Six || MType == ProgrammeFormat.Eight)
        {
            var cards = MType == ProgrammeFormat.Six ? The16Screen.Six : The16Screen.Eight;
            for (var k = 1; k <= cards.Length; k++)
            {
                var card = cards[k - 1];
                SetText(card.Name, PlayersNameM[k - 1]);
                SetFlag(card.Flag, PlayersCountryPicM[k - 1]);
                SetContestantPicture(card.Picture, PlayersPicM[k - 1]);
                yield return new WaitSeconds(0.1);
                PlayState(card.Root, The16Screen.PlayThe16);
            }
            yield break;
        }
        var teams = The16Screen.Teams;
        for (var s = 1; s <= TeamFormat.Members; s++)
        {
            for (var g = 1; g <= teams.Length; g++)
                SetText(teams[g - 1].MemberNames[s - 1], PlayersName[(g - 1) * 4 + s - 1]);
            for (var g = 1; g <= teams.Length; g++)
                SetContestantPicture(teams[g - 1].MemberPictures[s - 1], PlayersPic[(g - 1) * 4 + s - 1]);
            SetFlag(teams[s - 1].Flag, PlayersCountryPic[s - 1]);
            SetContestantPicture(teams[s - 1].Picture, PlayersPicMain[s - 1]);
            yield return new WaitSeconds(0.1);
        }
        foreach (var team in teams)
            PlayState(team.Root, The16Screen.PlayThe16);
    }

    public IEnumerator The16Hide()
    {
        IEnumerable<ScreenPath> cards = MType switch
        {
            ProgrammeFormat.Six => The16Screen.Six.Select(c => c.Root),
            ProgrammeFormat.Eight => The16Screen.Eight.Select(c => c.Root),
            _ => The16Screen.Teams.Select(t => t.Root),
        };
        foreach (var card in cards)
            PlayState(card, The16Screen.The16Hidden);
        yield return new WaitSeconds(0.4);
        SetScale(The16Screen.The16, 0);
    }

    /// <summary>
    /// A board holds one group of cards or rows per programme format: the current format's is shown and the others
    /// are put away, so nothing of a format the programme has left stays on the board.
    /// </summary>
    private void ShowOnlyGroup(string format, ScreenPath six, ScreenPath eight, ScreenPath teams)
    {
        SetScale(six, format == ProgrammeFormat.Six ? 1 : 0);
        SetScale(eight, format == ProgrammeFormat.Eight ? 1 : 0);
        SetScale(teams, ProgrammeFormat.IsTeams(format) ? 1 : 0);
    }

    // A picture still on its way (or that never came) shows as the empty contestant; an empty slot would be drawn
    // as a plain square.
    private void SetContestantPicture(ScreenPath path, Sprite? picture)
    {
        if ((picture ?? PlayerPicF) is { } shown)
            SetPicture(path, shown);
    }

    // Flags come from the country table; a list not yet filled keeps the empty flag of the scene.
    private void SetFlag(ScreenPath path, Sprite? flag)
    {
        if (flag is not null)
            SetPicture(path, flag);
    }
}
