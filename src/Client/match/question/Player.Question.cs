using System.Collections;
using Client.Match;
using Protocol;
using Toolkit;
using Toolkit.Sequences;
using static Client.Match.MatchStates;

namespace Client.Core;

// The question: "StartInGame" stores the question and its answers, and the question screen sequence brings up the
// question panel, fills it for this device's role and, once the panel's opening has played, opens the answer window.
public partial class Player
{
    private partial void StartInGame(EventPayload e)
    {
        var question = e.Read<Protocol.Question>();
        MType = question.t;
        if (LogoutIfSixContestantFormat())
            return;
        if (!UserLogin || isPaused || question.n == n)
            return;
        var timeLeft = TimeLeftOf(e, question);
        if (question.aq is < 1 or > 4)
            _log.Write($"StartInGame: right answer {question.aq} is outside 1..4");
        switch (Role)
        {
            case MatchRole.Viewer:
                if (!question.ve)
                    return;
                SendCredentials(ToServer.csv);
                answerPlayer = 0;
                sc1b = PlayerScore;
                nqm = question.nqm;
                break;
            case MatchRole.TeamContestant:
                if (!PlaysInDuel(ContestantTeam(), question.np1, question.np2))
                    return;
                var (side1Points, side2Points) = (MemberPoints(e, Members.ss1, question.ss1), MemberPoints(e, Members.ss2, question.ss2));
                SendCredentials(ToServer.answercheck);
                answerPlayer = -1;
                side1Points.ToArray().CopyTo(s1, 0);
                side2Points.ToArray().CopyTo(s2, 0);
                (sc1b, sc2b) = (question.sc1, question.sc2);
                (p1, p2) = (question.np1, question.np2);
                break;
            case MatchRole.EightContestant:
                if (!TakeStandingsAndTestPart(e.EventName, question.sp, question.mr, question.nm))
                    return;
                SendCredentials(ToServer.answercheck);
                answerPlayer = -1;
                if (OwnPoints() is { } own)
                    sc1b = PlayerScore = own;
                nqm = question.nqm;
                break;
        }
        (q, a1, a2, a3, a4) = (question.q, question.a1, question.a2, question.a3, question.a4);
        (ScoreQues, n, aq) = (question.sq, question.n, question.aq);
        CheckSnd = true;
        AlternateSendingCheck = false;
        CheckTimer = false;
        _revealedScoreFromServer = false;
        StopSequence(IStartTimer);
        StartSequence(timeLeft is { } left ? playInGameJoined(left) : playInGame());
    }

    /// <summary>
    /// The seconds left in a window already open, which the server sends to a client that joins inside it (<see cref="Members.tl"/>),
    /// within 0..20; null on the question's own start. A <see cref="Members.tl"/> that does not read is taken as absent, with a line.
    /// </summary>
    private float? TimeLeftOf(EventPayload e, Protocol.Question question)
    {
        if (question.tl is { } left)
            return Math.Clamp(left, 0, ViewerScoring.WindowSeconds);
        if (e.Optional(json => PayloadRule.Text(json, Members.tl)) is not null)
            _log.Write("StartInGame: time left is not a number; the window opens as on the question's start");
        return null;
    }

    /// <summary>
    /// The question for a client that joins while its window is open: the question panel comes up as fast as the
    /// scene allows and the window opens at once with the time the server says is left. The server times the
    /// answer by its own clock, so what is left here only runs the display.
    /// </summary>
    public IEnumerator playInGameJoined(float timeLeft)
    {
        if (ActiveSceneName != SceneNames.InGame)
        {
            Manager?.Load(SceneNames.InGame);
            yield return null;
        }
        if (ActiveSceneName != SceneNames.InGame)
            yield break;
        foreach (var panel in new[] { InGameScreen.Loading, InGameScreen.Duel, InGameScreen.Results, InGameScreen.SelectType })
            SetScale(panel, 0);
        PrepareQuestionPanel();
        FillQuestionLayout();
        PlayState(InGameScreen.Question, PlayInGame);
        PlayState(InGameScreen.Question, TeamContestant ? PlayerTeams : PlayerSingle);
        SetScale(InGameScreen.Question, 1);
        if (userMain)
            SendCredentials(ToServer.answercheck);
        IStartTimer = StartSequence(StartTimer(timeLeft));
    }

    /// <summary>The points of a side's four members so far, "10-0-20-5"; a team contestant's question must carry them.</summary>
    private static IReadOnlyList<int> MemberPoints(EventPayload e, string member, IReadOnlyList<int> points) =>
        points.Count == TeamFormat.Members ? points : throw new PayloadException(e.EventName, new PayloadProblem(member, "is not four whole numbers"));

    /// <summary>An eight-format contestant's own points from <c>SP</c>; null (logged) when they cannot be read.</summary>
    private int? OwnPoints()
    {
        if (OwnContestantNumber() is { } u && InRange(u, SP.Length, "contestant")
            && int.TryParse(SP[u - 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var points))
            return points;
        _log.Write($"no points of contestant {StoredUserName}");
        return null;
    }

    public IEnumerator playInGame()
    {
        if (ActiveSceneName == SceneNames.InGame && IsAtScale(InGameScreen.Question, 1))
        {
            Manager?.Load(SceneNames.InGame);
            yield return new WaitSeconds(QuestionTimeline.SceneLoads);
        }
        if (ActiveSceneName == SceneNames.InGame && IsAtScale(InGameScreen.Loading, 1))
        {
            yield return new WaitSeconds(QuestionTimeline.LoadingCloses);
            PlayState(InGameScreen.Loading, ReverseLoadingInGame);
        }
        if (ActiveSceneName == SceneNames.InGame && !IsAtScale(InGameScreen.SelectType, 0))
        {
            yield return new WaitSeconds(QuestionTimeline.CategoryCloses);
            SetScale(InGameScreen.SelectType, 0);
            PlayState(InGameScreen.SelectType, SelectTypeOff);
            PlayState(InGameScreen.SelectType, TimeStop);
        }
        // The duel panel plays out while the question panel is filled, so a team contestant opens as every other role.
        if (TeamContestant && ActiveSceneName == SceneNames.InGame && !IsAtScale(InGameScreen.Duel, 1))
        {
            PlayState(InGameScreen.DuelTeams, ReverseSpeedVs);
            PlayState(InGameScreen.DuelMiddle, ReverseM);
        }
        if (ActiveSceneName == SceneNames.VsStart)
        {
            if (TeamContestant)
            {
                PlayState(VsStartScreen.Teams, ReverseSpeedVsStart);
                PlayState(VsStartScreen.Middle, ReverseSpeedM);
            }
            else
            {
                PlayState(VsStartScreen.Single, ReverseSpeedVsStart);
            }
        }
        if (ActiveSceneName != SceneNames.InGame)
        {
            Manager?.Load(SceneNames.InGame);
            yield return new WaitSeconds(QuestionTimeline.SceneLoads);
        }
        PrepareQuestionPanel();
        FillQuestionLayout();
        yield return new WaitSeconds(QuestionTimeline.PanelFilled);
        PlayState(InGameScreen.Question, PlayInGame);
        PlayState(InGameScreen.Question, TeamContestant ? PlayerTeams : PlayerSingle);
        var sound = SoundEffectsOn;
        if (sound)
            PlaySound(InGameScreen.Question);
        SetScale(InGameScreen.Question, 1);
        if (sound)
        {
            yield return new WaitSeconds(QuestionTimeline.QuestionSound);
            PlaySound(InGameScreen.WhiteBack);
        }
        yield return new WaitSeconds(QuestionTimeline.PanelPlaysIn);
        foreach (var panel in new[] { InGameScreen.Loading, InGameScreen.Duel, InGameScreen.Results, InGameScreen.SelectType })
            SetScale(panel, 0);
        if (userMain)
            SendCredentials(ToServer.answercheck);
        yield return new WaitSeconds(QuestionTimeline.Reading);
        if (!IsAtScale(InGameScreen.Question, 1) || ActiveSceneName != SceneNames.InGame || !IsInState(InGameScreen.Question, PlayInGame))
            yield break;
        StopSequence(IStartTimer);
        yield return new WaitSeconds(QuestionTimeline.TimerStarts);
        IStartTimer = StartSequence(StartTimer());
    }

    private void PrepareQuestionPanel()
    {
        StopSequence(IStartTimer);
        SetScale(InGameScreen.Results, 0);
        SetText(InGameScreen.TimerText, "20");
        SetFill(InGameScreen.TimerRing, 1);
        SetPlaybackSpeed(InGameScreen.Question, 1);
        SetScale(InGameScreen.Question, 1);
        for (var k = 0; k < 4; k++)
        {
            SetButtonEnabled(InGameScreen.AnswerButtons[k], true);
            SetPictureColor(InGameScreen.AnswerButtons[k], ColorAnswerDefault);
            SetTextColor(InGameScreen.AnswerTexts[k], Color.White);
        }
        SetOpacity(InGameScreen.RingFlash, 0);
        SetText(InGameScreen.QuestionText, q.Replace('*', ' '));
        string[] answers = [a1, a2, a3, a4];
        for (var k = 0; k < 4; k++)
            SetText(InGameScreen.AnswerTexts[k], answers[k].Replace('*', ' '));
        // Uses the format Counter writes. SendTimedOutAnswer takes the seconds from this text, and
        // text that does not parse counts as 0 seconds.
        SetText(InGameScreen.TimerText, "20.00");
    }

    private void FillQuestionLayout()
    {
        if (TeamContestant)
        {
            FillTeamSide(1, p1, sc1b, s1);
            FillTeamSide(2, p2, sc2b, s2);
            (sc1, sc2) = (sc1b, sc2b);
            return;
        }
        if (EightContestant)
        {
            if (OwnContestantNumber() is { } u && InRange(u, PlayersPicM.Length, "contestant"))
                FillOwnCard(PlayersPicM[u - 1], PlayersNameM[u - 1], PlayersCountryM[u - 1]);
            sc1 = PlayerScore;
            SetText(InGameScreen.OwnScore, Plain(sc1));
        }
        else
        {
            FillOwnCard(PlayerPic, PlayerName, PlayerCountry);
            // PlayerScore is read at this point, so a score that getcsv has stored since
            // StartInGame is the one shown.
            sc1 = PlayerScore;
            SetText(InGameScreen.OwnScore, Score(sc1));
        }
        SetFill(InGameScreen.OwnScoreBar, ViewerScoring.BarFill(sc1));
    }

    private void FillOwnCard(Sprite? picture, string name, string country)
    {
        ShowPicture(InGameScreen.OwnPicture, picture);
        SetText(InGameScreen.OwnName, name);
        SetText(InGameScreen.OwnCountry, country);
    }

    private void FillTeamSide(int side, int team, float total, int[] memberPoints)
    {
        if (InRange(team, PlayersPicMain.Length, "team"))
        {
            ShowPicture(InGameScreen.SideTeamPictures[side - 1], PlayersPicMain[team - 1]);
            if (PlayersCountryPic[team - 1] is { } flagPicture)
                SetPicture(InGameScreen.SideFlags[side - 1], flagPicture);
            for (var k = 1; k <= 4; k++)
                ShowPicture(DuelLayout.Member(InGameScreen.MemberPictures, side, k), PlayersPic[TeamFormat.Contestant(team, k) - 1]);
        }
        SetText(InGameScreen.SideTotals[side - 1], Plain(total));
        for (var k = 1; k <= 4; k++)
        {
            SetPicture(DuelLayout.Member(InGameScreen.MemberMarkers, side, k), ansd);
            SetText(DuelLayout.Member(InGameScreen.MemberPoints, side, k), Plain(memberPoints[k - 1]));
        }
    }
}
