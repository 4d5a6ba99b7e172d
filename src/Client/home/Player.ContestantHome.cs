using Client.Home;
using Protocol;

namespace Client.Core;

// A contestant's part of the home panel, where a viewer has the leaderboard. Team format: his team with its picture,
// flag, country and four members, himself marked, and his team's duel, to come or played. Eight contestants: his
// place in the race and his points, as the race board counts them. Nothing of it is shown to a viewer.
public partial class Player
{
    /// <summary>Contestant <paramref name="k"/> (1 to 16)'s team and its duel.</summary>
    private void ShowOwnTeam(int k)
    {
        var team = TeamFormat.TeamOf(k);
        SetText(MenuScreen.OwnTeamCountry, PlayersCountry[team - 1]);
        SetShownPicture(MenuScreen.OwnTeamFlag, PlayersCountryPic[team - 1]);
        for (var m = 1; m <= TeamFormat.Members; m++)
        {
            var c = TeamFormat.Contestant(team, m);
            SetText(MenuScreen.OwnTeamMemberNames[m - 1], PlayersName[c - 1]);
            SetActive(MenuScreen.OwnTeamMemberMarks[m - 1], c == k);
        }
        ShowOwnDuel(team);
        ShowOwnTeamPictures(team);
        SetOpacity(MenuScreen.OwnStanding, 0);
        SetOpacity(MenuScreen.OwnTeam, 1);
    }

    private void ShowOwnDuel(int team)
    {
        var (match, opponent, side1, winner) = OwnDuel(team);
        if (Numbered(NumberMatchTitle, match, "match title") is { } title)
            SetText(MenuScreen.OwnDuelMatch, title);
        SetShownPicture(MenuScreen.OwnDuelFlags[0], PlayersCountryPic[team - 1]);
        var known = opponent != TeamDuel.Unknown;
        foreach (var part in MenuScreen.OwnDuelOpponent)
            SetActive(part, known);
        SetActive(MenuScreen.OwnDuelCup, !known);
        if (known)
            SetShownPicture(MenuScreen.OwnDuelFlags[1], PlayersCountryPic[opponent - 1]);
        var decided = winner != Bracket.Open;
        SetActive(MenuScreen.OwnDuelVs, !decided);
        SetActive(MenuScreen.OwnDuelScores, decided);
        SetActive(MenuScreen.OwnDuelOut, decided && winner != team);
        if (decided)
        {
            var (points1, points2) = (SP1N[match - 1], SP2N[match - 1]);
            SetText(MenuScreen.OwnDuelPoints[0], Plain(side1 ? points1 : points2));
            SetText(MenuScreen.OwnDuelPoints[1], Plain(side1 ? points2 : points1));
        }
        SetOpacity(MenuScreen.OwnDuel, 1);
    }

    /// <summary>The team's duel by the winner marks that name a team of their match (any other counts as open).</summary>
    private (int Match, int Opponent, bool Side1, int Winner) OwnDuel(int team) =>
        TeamDuel.Of(team, [.. Enumerable.Range(1, Bracket.Matches).Select(MarkOf)]);

    /// <summary>The team's pictures as far as they have come; one still on its way keeps the empty picture.</summary>
    private void ShowOwnTeamPictures(int team)
    {
        SetShownPicture(MenuScreen.OwnTeamPicture, PlayersPicMain[team - 1]);
        for (var m = 1; m <= TeamFormat.Members; m++)
            SetShownPicture(MenuScreen.OwnTeamMemberPictures[m - 1], PlayersPic[TeamFormat.Contestant(team, m) - 1]);
        SetShownPicture(MenuScreen.OwnDuelPictures[0], PlayersPicMain[team - 1]);
        if (OwnDuel(team).Opponent is var opponent and not TeamDuel.Unknown)
            SetShownPicture(MenuScreen.OwnDuelPictures[1], PlayersPicMain[opponent - 1]);
    }

    /// <summary>A contestant at home sees his team's pictures as each of their downloads ends.</summary>
    private void ShowOwnTeamPicturesAtHome()
    {
        if (ActiveSceneName != SceneNames.Menu || !userMain || MType == ProgrammeFormat.Eight)
            return;
        if (OwnContestantNumber() is { } u && u >= 1 && u <= PlayersName.Length)
            ShowOwnTeamPictures(TeamFormat.TeamOf(u));
    }

    /// <summary>A contestant at home sees his team's duel again when a match's end brings its winner.</summary>
    private void ShowOwnDuelAtHome()
    {
        if (ActiveSceneName != SceneNames.Menu || !UserLogin || !userMain || MType == ProgrammeFormat.Eight)
            return;
        if (OwnContestantNumber() is { } u && u >= 1 && u <= PlayersName.Length)
        {
            ShowOwnDuel(TeamFormat.TeamOf(u));
            ShowOwnTeamPictures(TeamFormat.TeamOf(u));
        }
    }

    /// <summary>
    /// Contestant <paramref name="k"/> (1 to 8)'s place and points: before the first match the eight stand in their
    /// order with no points; after it his place is where the standings name him, with the "out" tag once he is out
    /// and "-" once his points are no longer shown.
    /// </summary>
    private void ShowOwnStanding(int k)
    {
        SetOpacity(MenuScreen.OwnTeam, 0);
        SetOpacity(MenuScreen.OwnDuel, 0);
        var place = nmT == RaceStages.Start ? k : Array.IndexOf(MR, k) + 1;
        if (!RaceStages.IsStage(nmT) || place < 1)
        {
            _log.Write($"home: contestant {k} has no place in the standings at stage {nmT}");
            SetOpacity(MenuScreen.OwnStanding, 0);
            return;
        }
        SetText(MenuScreen.OwnStandingPlace, Plain(place));
        SetText(MenuScreen.OwnStandingPoints,
            nmT == RaceStages.Start ? "0" : RaceStages.HidesScore(nmT, place) ? RaceStages.NoScore : SP[k - 1]);
        SetActive(MenuScreen.OwnStandingOut, RaceStages.IsOut(nmT, place));
        SetOpacity(MenuScreen.OwnStanding, 1);
    }

    /// <summary>A contestant at home sees his place again when a match's end brings the standings.</summary>
    private void ShowOwnStandingAtHome()
    {
        if (ActiveSceneName != SceneNames.Menu || !UserLogin || !userMain || MType != ProgrammeFormat.Eight)
            return;
        if (OwnContestantNumber() is { } u && u >= 1 && u <= EightBoard.Contestants)
            ShowOwnStanding(u);
    }
}
