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
        MType = e.Text(Members.t);
        if (LogoutIfSixContestantFormat())
            return;
        var team = OwnTeamNumber();
        if (!UserLogin || isPaused || e.Text(Members.n) == n)
            return;
        var question = QuestionOf(e);
        var (id, points, right) = (e.Text(Members.n), e.Int(Members.sq), e.Int(Members.aq));
        var timeLeft = TimeLeftOf(e);
        if (right is < 1 or > 4)
            _log.Write($"StartInGame: right answer {right} is outside 1..4");
        if (!userMain)
        {
            if (!ViewersTakePart(e))
                return;
            var number = e.Int(Members.nqm);
            SendCredentials(ToServer.csv);
            answerPlayer = 0;
            question.Take(this);
            (ScoreQues, n) = (points, id);
            sc1b = PlayerScore;
            (aq, nqm) = (right, number);
        }
        else if (MType != "T")
        {
            if (!PlaysInDuel(e, team))
                return;
            var (side1Points, side2Points) = (MemberPoints(e, Members.ss1), MemberPoints(e, Members.ss2));
            var (total1, total2, side1, side2) = (e.Int(Members.sc1), e.Int(Members.sc2), e.Int(Members.np1), e.Int(Members.np2));
            SendCredentials(ToServer.answercheck);
            answerPlayer = -1;
            question.Take(this);
            side1Points.CopyTo(s1, 0);
            side2Points.CopyTo(s2, 0);
            (ScoreQues, n) = (points, id);
            (sc1b, sc2b) = (total1, total2);
            aq = right;
            (p1, p2) = (side1, side2);
        }
        else
        {
            if (!TakeStandingsAndTestPart(e))
                return;
            var number = e.Int(Members.nqm);
            SendCredentials(ToServer.answercheck);
            answerPlayer = -1;
            question.Take(this);
            (ScoreQues, n) = (points, id);
            if (OwnPoints() is { } own)
                sc1b = PlayerScore = own;
            (aq, nqm) = (right, number);
        }
        CheckSnd = true;
        AlternateSendingCheck = false;
        CheckTimer = false;
        _revealedScoreFromServer = false;
        StopSequence(IStartTimer);
        StartSequence(timeLeft is { } left ? playInGameJoined(left) : playInGame());
    }

    /// <summary>
    /// The seconds left in a window already open, which the server sends to a client that joins inside it ("tl"),
    /// within 0..20; null on the question's own start. A "tl" that does not read is taken as absent, with a line.
    /// </summary>
    private float? TimeLeftOf(EventPayload e)
    {
        if (e.Optional(json => PayloadRule.Text(json, Members.tl)) is not { } text)
            return null;
        if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var left)
            && float.IsFinite(left))
            return Math.Clamp(left, 0, ViewerScoring.WindowSeconds);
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

    /// <summary>The question and its answers as the screen shows them: "^" is a double quote, "@" a line break in the question.</summary>
    private sealed record Question(string Text, string[] Answers)
    {
        public void Take(Player player)
        {
            player.q = Text;
            (player.a1, player.a2, player.a3, player.a4) = (Answers[0], Answers[1], Answers[2], Answers[3]);
        }
    }

    private static Question QuestionOf(EventPayload e) => new(
        e.Text(Members.q).Replace('^', '"').Replace('@', '\n'),
        [.. new[] { Members.a1, Members.a2, Members.a3, Members.a4 }.Select(a => e.Text(a).Replace('^', '"'))]);

    /// <summary>The points of a side's four members so far, "10-0-20-5".</summary>
    private static int[] MemberPoints(EventPayload e, string member)
    {
        var parts = e.Text(member).Split('-');
        var points = new int[4];
        for (var k = 0; k < 4; k++)
            if (k >= parts.Length || !int.TryParse(parts[k], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out points[k]))
                throw new PayloadException(e.EventName, new PayloadProblem(member, "is not four whole numbers"));
        return points;
    }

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
