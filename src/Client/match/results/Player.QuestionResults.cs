using System.Collections;
using System.Globalization;
using Client.Match;
using Protocol;
using Toolkit.Elements;
using Toolkit.Sequences;
using static Client.Match.MatchStates;

namespace Client.Core;

// The question results: ToClient.StartInGameEnd shows a viewer (and an eight-format contestant) the results card with the
// score, the question's sponsor picture and the rank that follows; a team-format contestant in the duel sees the
// duel panel with both teams; one whose team does not play sees the live duel panel at home.
public partial class Player
{
    private partial void StartInGameEnd(EventPayload e)
    {
        var results = e.Read<QuestionResults>();
        MType = results.t;
        if (LogoutIfSixContestantFormat())
            return;
        if (EightContestant)
            TakeEightStandings(e.EventName, results.sp, results.mr);
        if (!UserLogin || isPaused)
            return;
        var onQuestion = ActiveSceneName == SceneNames.InGame;
        switch (Role)
        {
            case MatchRole.Viewer:
                if (onQuestion && IsAtScale(InGameScreen.Results, 0) && results.ve)
                {
                    sc1b = sc1 = PlayerScore;
                    // The score the client worked out at the reveal is its own; the results show the one the server
                    // credited, which its reply to this request brings before the card comes up.
                    SendCredentials(ToServer.csv);
                    StartSequence(playInGameEnd(results.nm, results.nqm, "0"));
                }
                return;
            case MatchRole.EightContestant:
                if (onQuestion && IsAtScale(InGameScreen.Duel, 0))
                {
                    var own = OwnContestantNumber() is { } u && InRange(u, SP.Length, "contestant") ? SP[u - 1] : "0";
                    StartSequence(playInGameEnd(results.nm, results.nqm, own));
                }
                return;
            case MatchRole.TeamContestant when PlaysInDuel(ContestantTeam(), results.np1, results.np2):
                if (onQuestion && IsAtScale(InGameScreen.Duel, 0))
                {
                    sc1b = sc1 = results.sc1;
                    sc2b = sc2 = results.sc2;
                    (p1, p2) = (results.np1, results.np2);
                    StartSequence(playInGameEnd(0, 0, "0"));
                }
                return;
            case MatchRole.TeamContestant when ActiveSceneName == SceneNames.Menu:
                ShowLiveDuelAfterQuestion(results);
                SetStateLine(StateLines.MatchRunning(Plain(results.nm)));
                return;
        }
    }

    public IEnumerator playInGameEnd(int nm, int nq, string scoret)
    {
        if (TeamContestant)
        {
            CloseQuestionPanel(ReversePlayerTeams);
            yield return new WaitSeconds(1.5);
            if (SoundEffectsOn)
                PlaySound(InGameScreen.Duel);
            ShowDuelTeams(InGameScreen.DuelTeamPictures, InGameScreen.DuelMemberPictures, p1, p2);
            PlayState(InGameScreen.DuelTeams, PlayVsStart);
            PlayState(InGameScreen.DuelMiddle, PlayM);
            SetScale(InGameScreen.Duel, 1);
            yield return new WaitSeconds(0.5);
        }
        else
        {
            SetAnimationFlag(InGameScreen.Results, RankFlag, !userMain);
            // A viewer's rank follows from the server and keeps its sign; a contestant's card has no rank, so its
            // label goes with the sign rather than name a rank that never comes.
            if (userMain && FindComponent<PictureElement>(InGameScreen.ResultsRankSign) is { } sign)
                sign.Enabled = false;
            if (userMain && FindComponent<TextElement>(InGameScreen.ResultsRankLabel) is { } label)
                label.Enabled = false;
            SetText(InGameScreen.ResultsRank, "");
            SetText(InGameScreen.ResultsMatch, ResultLines.MatchLine(MType, nm));
            SetText(InGameScreen.ResultsQuestion, ResultLines.QuestionLine(nq));
            SetScale(InGameScreen.OwnAnswer, System.Numerics.Vector3.Zero);
            SetFill(InGameScreen.OwnScoreBar, 0);
            CloseQuestionPanel(ReversePlayerSingle);
            yield return new WaitSeconds(1.5);
            if (SoundEffectsOn && ActiveSceneName == SceneNames.InGame)
                PlaySound(InGameScreen.Results);
            if (userMain)
            {
                if (OwnContestantNumber() is { } u && InRange(u, PlayersPicM.Length, "contestant"))
                {
                    ShowPicture(InGameScreen.ResultsPicture, PlayersPicM[u - 1]);
                    SetText(InGameScreen.ResultsName, PlayersNameM[u - 1]);
                }
                SetText(InGameScreen.ResultsScore, scoret);
                var points = int.TryParse(scoret, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p) ? p : 0;
                SetFill(InGameScreen.ResultsScoreBar, ViewerScoring.BarFill(points));
                PlayState(InGameScreen.Results, PlayInGameEnd);
                SetScale(InGameScreen.Results, System.Numerics.Vector3.One);
            }
            else
            {
                sc1b = sc1 = PlayerScore;
                var slot = SponsorSlot.For(MType, nm, nq);
                SetPicture(InGameScreen.ResultsSponsor, slot is { } s && SpritesAds[s] is { } sponsor ? sponsor : msads);
                ShowPicture(InGameScreen.ResultsPicture, PlayerPic);
                SetText(InGameScreen.ResultsName, PlayerName);
                SetText(InGameScreen.ResultsScore, Score(sc1));
                SetFill(InGameScreen.ResultsScoreBar, ViewerScoring.BarFill(sc1));
                PlayState(InGameScreen.Results, PlayInGameEnd);
                SetScale(InGameScreen.Results, System.Numerics.Vector3.One);
                SendCredentials(ToServer.getrank);
            }
            yield return new WaitSeconds(0.5);
        }
        foreach (var panel in new[] { InGameScreen.Question, InGameScreen.Loading, InGameScreen.SelectType })
            SetScale(panel, 0);
    }

    private void CloseQuestionPanel(string layoutClosing)
    {
        SetPlaybackSpeed(InGameScreen.Question, 1);
        PlayState(InGameScreen.Question, ReversePlayInGame);
        PlayState(InGameScreen.Question, layoutClosing);
    }
}
