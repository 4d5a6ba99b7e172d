using System.Collections;
using System.Globalization;
using Client.Match;
using Protocol;
using Toolkit.Elements;
using Toolkit.Sequences;

namespace Client.Core;

// The question results: "StartInGameEnd" shows a viewer (and an eight-format contestant) the results card with the
// score, the question's sponsor picture and the rank that follows; a team-format contestant in the duel sees the
// duel panel with both teams; one whose team does not play sees the live duel panel at home.
public partial class Player
{
    public const string ResultsPath = "Canvas/in game end";
    public const string ResultsCardPath = ResultsPath + "/loading/players/p2";
    public const string ResultsPicturePath = ResultsCardPath + "/avatar/pic2";
    public const string ResultsNamePath = ResultsCardPath + "/name";
    public const string ResultsScorePath = ResultsCardPath + "/score count";
    public const string ResultsScoreBarPath = ResultsCardPath + "/score";
    public const string ResultsRankPath = ResultsCardPath + "/rank";
    public const string ResultsRankSignPath = ResultsCardPath + "/rank sign";
    public const string ResultsMatchPath = ResultsCardPath + "/n match/n";
    public const string ResultsQuestionPath = ResultsCardPath + "/n ques/n";
    public const string ResultsSponsorPath = ResultsPath + "/loading/players/m";
    public const string PlayInGameEnd = "play in game end";
    public const string ReversePlayInGameEnd = "reverse play in game end";
    public const string ReversePlayInGame = "reverse play in game";
    public const string ReversePlayerTeams = "reverse player f";
    public const string ReversePlayerSingle = "reverse player v";
    public const string RankFlag = "state";

    partial void StartInGameEnd(EventPayload e)
    {
        MType = e.Text(Members.t);
        if (LogoutIfSixContestantFormat())
            return;
        var team = "";
        if (userMain && MType != "T")
            team = TeamNumber.Of(StoredUserName);
        else if (userMain)
            TakeEightStandings(e);
        if (!UserLogin || isPaused)
            return;
        if (!userMain)
        {
            if (ActiveSceneName == IngameScene && IsAtScale(ResultsPath, 0) && ViewersTakePart(e))
            {
                var (match, question) = (e.Int(Members.nm), e.Int(Members.nqm));
                sc1b = sc1 = PlayerScore;
                StartSequence(playInGameEnd(match, question, "0"));
            }
            return;
        }
        if (ActiveSceneName == IngameScene && IsAtScale(DuelPanelPath, 0))
        {
            if (MType != "T" && PlaysInDuel(e, team))
            {
                var (total1, total2, side1, side2) = (e.Int(Members.sc1), e.Int(Members.sc2), e.Int(Members.np1), e.Int(Members.np2));
                sc1b = sc1 = total1;
                sc2b = sc2 = total2;
                (p1, p2) = (side1, side2);
                StartSequence(playInGameEnd(0, 0, "0"));
                return;
            }
            if (MType == "T")
            {
                var (match, question) = (e.Int(Members.nm), e.Int(Members.nqm));
                var own = OwnContestantNumber() is { } u && InRange(u, SP.Length, "contestant") ? SP[u - 1] : "0";
                StartSequence(playInGameEnd(match, question, own));
                return;
            }
        }
        if (ActiveSceneName == MenuScene && MType != "T" && !PlaysInDuel(e, team))
        {
            ShowLiveDuelAfterQuestion(e);
            SetStateLine(StateLines.MatchRunning(e.Text(Members.nm)));
        }
    }

    /// <summary>"sp" into <c>SP</c> and "mr" into <c>MR</c>, with no test of who plays.</summary>
    private void TakeEightStandings(EventPayload e)
    {
        TakeEightPoints(e);
        if (Standings.Parse(e.Text(Members.mr)) is { } standings)
            standings.CopyTo(MR, 0);
        else
            _log.Write($"{e.EventName}: \"mr\" is not eight digits");
    }

    public IEnumerator playInGameEnd(int nm, int nq, string scoret)
    {
        if (TeamContestant)
        {
            CloseQuestionPanel(ReversePlayerTeams);
            yield return new WaitSeconds(1.5);
            if (SoundEffectsOn)
                PlaySound(DuelPanelPath);
            ShowDuelTeams(DuelPanelTeamsPath, p1, p2);
            PlayState(DuelPanelTeamsPath, PlayVsStart);
            PlayState(DuelPanelMiddlePath, PlayM);
            SetScale(DuelPanelPath, 1);
            yield return new WaitSeconds(0.5);
        }
        else
        {
            SetAnimationFlag(ResultsPath, RankFlag, !userMain);
            // A viewer's rank follows from the server and keeps its sign; a contestant's card has no rank.
            if (userMain && FindComponent<PictureElement>(ResultsRankSignPath) is { } sign)
                sign.Enabled = false;
            SetText(ResultsRankPath, "");
            SetText(ResultsMatchPath, ResultLines.MatchLine(MType, nm));
            SetText(ResultsQuestionPath, ResultLines.QuestionLine(nq));
            SetScale(OwnAnswerPath, System.Numerics.Vector3.Zero);
            SetFill(OwnScoreBarPath, 0);
            CloseQuestionPanel(ReversePlayerSingle);
            yield return new WaitSeconds(1.5);
            if (SoundEffectsOn && ActiveSceneName == IngameScene)
                PlaySound(ResultsPath);
            if (userMain)
            {
                if (OwnContestantNumber() is { } u && InRange(u, PlayersPicM.Length, "contestant"))
                {
                    ShowPicture(ResultsPicturePath, PlayersPicM[u - 1]);
                    SetText(ResultsNamePath, PlayersNameM[u - 1]);
                }
                SetText(ResultsScorePath, scoret);
                var points = int.TryParse(scoret, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0;
                SetFill(ResultsScoreBarPath, ViewerScoring.BarFill(points));
                PlayState(ResultsPath, PlayInGameEnd);
                SetScale(ResultsPath, System.Numerics.Vector3.One);
            }
            else
            {
                var slot = SponsorSlot.For(MType, nm, nq);
                SetPicture(ResultsSponsorPath, slot is { } s && SpritesAds[s] is { } sponsor ? sponsor : msads);
                ShowPicture(ResultsPicturePath, PlayerPic);
                SetText(ResultsNamePath, PlayerName);
                SetText(ResultsScorePath, Score(sc1));
                SetFill(ResultsScoreBarPath, ViewerScoring.BarFill(sc1));
                PlayState(ResultsPath, PlayInGameEnd);
                SetScale(ResultsPath, System.Numerics.Vector3.One);
                SendCredentials(ToServer.getrank);
            }
            yield return new WaitSeconds(0.5);
        }
        foreach (var panel in new[] { QuestionPanelPath, LoadingInGamePath, SelectTypePath })
            SetScale(panel, 0);
    }

    private void CloseQuestionPanel(string layoutClosing)
    {
        SetPlaybackSpeed(QuestionPanelPath, 1);
        PlayState(QuestionPanelPath, ReversePlayInGame);
        PlayState(QuestionPanelPath, layoutClosing);
    }

    /// <summary>Both sides of a duel layout: each team's picture at "1/1/pic/pic" (side 1) or "2/2/pic/pic" (side 2), and its members.</summary>
    private void ShowDuelTeams(string teamsPath, int side1, int side2)
    {
        ShowTeamPicture(teamsPath + "/1/1/pic/pic", side1);
        ShowTeamMembers(teamsPath + "/1/1", side1);
        ShowTeamPicture(teamsPath + "/2/2/pic/pic", side2);
        ShowTeamMembers(teamsPath + "/2/2", side2);
    }
}
