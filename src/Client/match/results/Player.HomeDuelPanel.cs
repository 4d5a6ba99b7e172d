using Client.Match;
using Protocol;
using Toolkit.Content;

namespace Client.Core;

// The running match as a contestant whose team does not play sees it on the home screen: the state line, and the
// live duel panel with both teams' pictures, the question and match titles and the two scores.
public partial class Player
{
    private void SetStateLine(string? text)
    {
        if (text is not null)
            SetText(HomeMatchScreen.StateLine, text);
    }

    /// <summary>The live duel panel as a question is announced: the titles, the team pictures, the totals and their bars.</summary>
    private void ShowLiveDuelAtLoading(QuestionLoading loading)
    {
        int[] teams = [loading.np1, loading.np2];
        int[] totals = [loading.sc1, loading.sc2];

        SetOpacity(HomeMatchScreen.LiveDuel, 1);
        ShowLiveTitles(loading.nqm, loading.nm);
        for (var side = 0; side < 2; side++)
        {
            SetTextColor(HomeMatchScreen.LiveScores[side], Toolkit.Color.Black);
            ShowTeamPicture(HomeMatchScreen.LiveTeamPictures[side], teams[side]);
            SetText(HomeMatchScreen.LiveScores[side], Plain(totals[side]));
            SetFill(HomeMatchScreen.LiveBars[side], totals[side] * 0.00015f);
        }
    }

    /// <summary>The live duel panel after a question: the titles, the team pictures and the totals, the leader in green.</summary>
    private void ShowLiveDuelAfterQuestion(QuestionResults results)
    {
        int[] teams = [results.np1, results.np2];
        int[] totals = [results.sc1, results.sc2];

        SetOpacity(HomeMatchScreen.LiveDuel, 1);
        ShowLiveTitles(results.nqm, results.nm);
        for (var side = 0; side < 2; side++)
        {
            ShowTeamPicture(HomeMatchScreen.LiveResultPictures[side], teams[side]);
            SetText(HomeMatchScreen.LiveScores[side], Plain(totals[side]));
        }
        if (totals[0] == totals[1])
            return;
        var leader = totals[0] > totals[1] ? 0 : 1;
        SetTextColor(HomeMatchScreen.LiveScores[leader], ColorAnswerGreen);
        SetTextColor(HomeMatchScreen.LiveScores[1 - leader], ColorAnswerRed);
    }

    private void ShowLiveTitles(int question, int match)
    {
        if (Numbered(NumberQuestionTitle, question, "question title") is { } questionTitle)
            SetText(HomeMatchScreen.LiveQuestionTitle, questionTitle);
        if (Numbered(NumberMatchTitle, match, "match title") is { } matchTitle)
            SetText(HomeMatchScreen.LiveMatchTitle, matchTitle);
    }

    /// <summary>A team's own picture (team 1 to 4); a team number outside them leaves the picture as it was.</summary>
    private void ShowTeamPicture(ScreenPath path, int team)
    {
        if (InRange(team, PlayersPicMain.Length, "team"))
            ShowPicture(path, PlayersPicMain[team - 1]);
    }

    /// <summary>Both sides of a duel layout: each team's picture and its four members.</summary>
    private void ShowDuelTeams(ScreenPath[] teamPictures, ScreenPath[] memberPictures, int side1, int side2)
    {
        int[] teams = [side1, side2];
        for (var side = 1; side <= 2; side++)
        {
            var team = teams[side - 1];
            ShowTeamPicture(teamPictures[side - 1], team);
            if (!InRange(team, PlayersPicMain.Length, "team"))
                continue;
            for (var member = 1; member <= 4; member++)
                ShowPicture(DuelLayout.Member(memberPictures, side, member), PlayersPic[TeamFormat.Contestant(team, member) - 1]);
        }
    }

    /// <summary>A contestant's picture still on its way (or that never came) shows the fallback rather than a blank square.</summary>
    private void ShowPicture(ScreenPath path, Toolkit.Sprite? picture) => SetPicture(path, picture ?? PlayerPicF);
}
