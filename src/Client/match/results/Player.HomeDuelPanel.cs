using Protocol;

namespace Client.Core;

// The running match as a contestant whose team does not play sees it on the home screen: the state line, and the
// live duel panel with both teams' pictures, the question and match titles and the two scores.
public partial class Player
{
    public const string StateLinePath = MenuPath + "/withe middle/state match/Text/state";
    public const string LiveDuelPath = MenuPath + "/withe middle/info match";
    public const string LiveQuestionTitlePath = LiveDuelPath + "/info/ques count";
    public const string LiveMatchTitlePath = LiveDuelPath + "/info/match count";

    /// <summary>Side 1 or 2 of the live duel panel: "p1" or "p2" under the panel.</summary>
    public static string LiveSidePath(int side) => LiveDuelPath + "/p" + side;

    private void SetStateLine(string? text)
    {
        if (text is not null)
            SetText(StateLinePath, text);
    }

    /// <summary>The live duel panel as a question is announced: the titles, the team pictures, the totals and their bars.</summary>
    private void ShowLiveDuelAtLoading(EventPayload e)
    {
        var question = e.Int(Members.nqm);
        var match = e.Int(Members.nm);
        var teams = new[] { e.Int(Members.np1), e.Int(Members.np2) };
        var texts = new[] { e.Text(Members.sc1), e.Text(Members.sc2) };
        var totals = new[] { e.Int(Members.sc1), e.Int(Members.sc2) };

        SetOpacity(LiveDuelPath, 1);
        ShowLiveTitles(question, match);
        for (var side = 1; side <= 2; side++)
        {
            var path = LiveSidePath(side);
            SetTextColor(path + "/score", Toolkit.Color.Black);
            ShowTeamPicture(path + "/avatar/pic", teams[side - 1]);
            SetText(path + "/score", texts[side - 1]);
            SetFill(path + "/score bar", totals[side - 1] * 0.00015f);
        }
    }

    /// <summary>The live duel panel after a question: the titles, the team pictures and the totals, the leader in green.</summary>
    private void ShowLiveDuelAfterQuestion(EventPayload e)
    {
        var question = e.Int(Members.nqm);
        var match = e.Int(Members.nm);
        var teams = new[] { e.Int(Members.np1), e.Int(Members.np2) };
        var texts = new[] { e.Text(Members.sc1), e.Text(Members.sc2) };
        var totals = new[] { e.Int(Members.sc1), e.Int(Members.sc2) };

        SetOpacity(LiveDuelPath, 1);
        ShowLiveTitles(question, match);
        for (var side = 1; side <= 2; side++)
        {
            ShowTeamPicture(LiveSidePath(side) + "/avatar/pic" + side, teams[side - 1]);
            SetText(LiveSidePath(side) + "/score", texts[side - 1]);
        }
        if (totals[0] == totals[1])
            return;
        var leader = totals[0] > totals[1] ? 1 : 2;
        SetTextColor(LiveSidePath(leader) + "/score", ColorAnswerGreen);
        SetTextColor(LiveSidePath(3 - leader) + "/score", ColorAnswerRed);
    }

    private void ShowLiveTitles(int question, int match)
    {
        if (Numbered(NumberQuestionTitle, question, "question title") is { } questionTitle)
            SetText(LiveQuestionTitlePath, questionTitle);
        if (Numbered(NumberMatchTitle, match, "match title") is { } matchTitle)
            SetText(LiveMatchTitlePath, matchTitle);
    }

    /// <summary>A team's own picture (team 1 to 4); a team number outside them leaves the picture as it was.</summary>
    private void ShowTeamPicture(string path, int team)
    {
        if (InRange(team, PlayersPicMain.Length, "team"))
            ShowPicture(path, PlayersPicMain[team - 1]);
    }

    /// <summary>Member pictures of a team on a layout whose members are "pic (1)" to "pic (4)" under <paramref name="sidePath"/>.</summary>
    private void ShowTeamMembers(string sidePath, int team)
    {
        if (!InRange(team, PlayersPicMain.Length, "team"))
            return;
        for (var member = 1; member <= 4; member++)
            ShowPicture($"{sidePath}/pic ({member})/pic", PlayersPic[Client.Match.TeamNumber.Member(team, member) - 1]);
    }

    /// <summary>A contestant's picture still on its way (or that never came) shows the fallback rather than a blank square.</summary>
    private void ShowPicture(string path, Toolkit.Sprite? picture) => SetPicture(path, picture ?? PlayerPicF);
}
