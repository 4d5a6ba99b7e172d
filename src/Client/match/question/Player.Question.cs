using System.Collections;
using Client.Match;
using Protocol;
using Toolkit;
using Toolkit.Sequences;

namespace Client.Core;

// The question: "StartInGame" stores the question and its answers, and the question screen sequence brings up the
// question panel, fills it for this device's role and, once the panel's opening has played, opens the answer window.
public partial class Player
{
    public const string QuestionPanelPath = "Canvas/in game";
    public const string WhiteBackPath = QuestionPanelPath + "/white back";
    public const string TimerPath = WhiteBackPath + "/timer";
    public const string TimerTextPath = TimerPath + "/count";
    public const string TimerRingPath = TimerPath + "/ring";
    public const string RingAnimPath = TimerPath + "/ring anim";
    public const string QuestionTextPath = QuestionPanelPath + "/ques/Scroll View/Viewport/Content/ques";
    public const string QuestionSoundPath = QuestionPanelPath + "/ques";
    public const string PlayersPath = QuestionPanelPath + "/players";
    public const string OwnCardPath = PlayersPath + "/p2";
    public const string OwnScoreTextPath = OwnCardPath + "/score count";
    public const string OwnScoreBarPath = OwnCardPath + "/score";
    public const string OwnAnswerPath = OwnCardPath + "/answer";
    public const string OwnAnswerMarkPath = OwnAnswerPath + "/ans2";
    public const string PlayInGame = "play in game";
    public const string PlayerSingle = "player v";
    public const string PlayerTeams = "player f";

    /// <summary>Answer button k (1 to 4).</summary>
    public static string AnswerPath(int k) => $"{WhiteBackPath}/a ({k})";

    /// <summary>Side 1 or 2 of the team layout.</summary>
    public static string TeamSidePath(int side) => $"{PlayersPath}/p ({side})";

    /// <summary>The answer marker of member k (1 to 4) of a side in the team layout.</summary>
    public static string MemberMarkerPath(int side, int k) => $"{TeamSidePath(side)}/answer ({k})";

    partial void StartInGame(EventPayload e)
    {
        MType = e.Text(Members.t);
        if (LogoutIfSixContestantFormat())
            return;
        var team = OwnTeamNumber();
        if (!UserLogin || isPaused || e.Text(Members.n) == n)
            return;
        var question = QuestionOf(e);
        var (id, points, right) = (e.Text(Members.n), e.Int(Members.sq), e.Int(Members.aq));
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
        StopSequence(IStartTimer);
        StartSequence(playInGame());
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
                throw new PayloadException(e.EventName, member, "is not four whole numbers");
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
        if (ActiveSceneName == IngameScene && IsAtScale(QuestionPanelPath, 1))
        {
            Manager?.Load(IngameScene);
            yield return new WaitSeconds(0.5);
        }
        if (ActiveSceneName == IngameScene && IsAtScale(LoadingInGamePath, 1))
        {
            yield return new WaitSeconds(0.3);
            PlayState(LoadingInGamePath, ReverseLoadingInGame);
        }
        if (ActiveSceneName == IngameScene && !IsAtScale(SelectTypePath, 0))
        {
            yield return new WaitSeconds(0.3);
            SetScale(SelectTypePath, 0);
            PlayState(SelectTypePath, SelectTypeOff);
            PlayState(SelectTypePath, TimeStop);
        }
        if (TeamContestant && ActiveSceneName == IngameScene && !IsAtScale(DuelPanelPath, 1))
        {
            PlayState(DuelPanelTeamsPath, ReverseSpeedVs);
            PlayState(DuelPanelMiddlePath, ReverseM);
            yield return new WaitSeconds(0.5);
        }
        if (ActiveSceneName == VsStartScene)
        {
            if (TeamContestant)
            {
                PlayState(VsStartTeamsPath, ReverseSpeedVsStart);
                PlayState(VsStartMiddlePath, ReverseSpeedM);
            }
            else
            {
                PlayState(VsStartSinglePath, ReverseSpeedVsStart);
            }
        }
        if (ActiveSceneName != IngameScene)
        {
            Manager?.Load(IngameScene);
            yield return new WaitSeconds(0.5);
        }
        PrepareQuestionPanel();
        FillQuestionLayout();
        yield return new WaitSeconds(0.5);
        PlayState(QuestionPanelPath, PlayInGame);
        PlayState(QuestionPanelPath, TeamContestant ? PlayerTeams : PlayerSingle);
        var sound = SoundEffectsOn;
        if (sound)
            PlaySound(QuestionPanelPath);
        SetScale(QuestionPanelPath, 1);
        if (sound)
        {
            yield return new WaitSeconds(1.6);
            PlaySound(WhiteBackPath);
        }
        yield return new WaitSeconds(2);
        foreach (var panel in new[] { LoadingInGamePath, DuelPanelPath, ResultsPath, SelectTypePath })
            SetScale(panel, 0);
        if (userMain)
            SendCredentials(ToServer.answercheck);
        yield return new WaitSeconds(4);
        if (!IsAtScale(QuestionPanelPath, 1) || ActiveSceneName != IngameScene || !IsInState(QuestionPanelPath, PlayInGame))
            yield break;
        StopSequence(IStartTimer);
        yield return new WaitSeconds(0.2);
        IStartTimer = StartSequence(StartTimer());
    }

    private void PrepareQuestionPanel()
    {
        StopSequence(IStartTimer);
        SetScale(ResultsPath, 0);
        SetText(TimerTextPath, "20");
        SetFill(TimerRingPath, 1);
        SetPlaybackSpeed(QuestionPanelPath, 1);
        SetScale(QuestionPanelPath, 1);
        string[] answers = [a1, a2, a3, a4];
        for (var k = 1; k <= 4; k++)
        {
            SetButtonEnabled(AnswerPath(k), true);
            SetPictureColor(AnswerPath(k), ColorAnswerDefault);
            SetTextColor(AnswerPath(k) + "/answer", Color.White);
        }
        SetOpacity(RingAnimPath, 0);
        SetText(QuestionTextPath, q.Replace('*', ' '));
        for (var k = 1; k <= 4; k++)
            SetText(AnswerPath(k) + "/answer", answers[k - 1].Replace('*', ' '));
        SetText(TimerTextPath, "20.00");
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
            SetText(OwnScoreTextPath, Plain(sc1));
        }
        else
        {
            FillOwnCard(PlayerPic, PlayerName, PlayerCountry);
            sc1 = PlayerScore;
            SetText(OwnScoreTextPath, Score(sc1));
        }
        SetFill(OwnScoreBarPath, ViewerScoring.BarFill(sc1));
    }

    private void FillOwnCard(Sprite? picture, string name, string country)
    {
        ShowPicture(OwnCardPath + "/avatar/pic2", picture);
        SetText(OwnCardPath + "/name", name);
        SetText(OwnCardPath + "/country", country);
    }

    private void FillTeamSide(int side, int team, float total, int[] memberPoints)
    {
        var path = TeamSidePath(side);
        if (InRange(team, PlayersPicMain.Length, "team"))
        {
            ShowPicture(path + "/avatar/pic", PlayersPicMain[team - 1]);
            if (PlayersCountryPic[team - 1] is { } flagPicture)
                SetPicture(path + "/country pic/country", flagPicture);
            for (var k = 1; k <= 4; k++)
                ShowPicture($"{path}/avatar ({k})/pic", PlayersPic[TeamNumber.Member(team, k) - 1]);
        }
        SetText(path + "/score count", Plain(total));
        for (var k = 1; k <= 4; k++)
        {
            SetPicture(MemberMarkerPath(side, k), ansd);
            SetText(MemberMarkerPath(side, k) + "/score", Plain(memberPoints[k - 1]));
        }
    }
}
