using System.Collections;
using Client.Match;
using Protocol;
using Toolkit.Sequences;
using static Client.Match.MatchStates;

namespace Client.Core;

// The question loading: "StartLoadingStart" announces the next question (its number, category and points) on the
// loading panel of the "ingame" scene, closing whatever earlier panel is still up; a contestant whose team does
// not play follows the match on the home screen.
public partial class Player
{
    private partial void StartLoadingStart(EventPayload e)
    {
        var loading = e.Read<QuestionLoading>();
        MType = loading.t;
        if (LogoutIfSixContestantFormat() || !UserLogin)
            return;
        switch (Role)
        {
            case MatchRole.Viewer:
                if (!isPaused && loading.ve)
                {
                    (nqm, nqg, ScoreQues) = (loading.nqm, loading.nqg, loading.sq);
                    StartSequence(playLoadingStart(nqm, nqg));
                }
                return;
            case MatchRole.TeamContestant when !isPaused && PlaysInDuel(ContestantTeam(), loading.np1, loading.np2):
                (p1, p2, ScoreQues) = (loading.np1, loading.np2, loading.sq);
                StartSequence(playLoadingStart(loading.nqm, loading.nqg));
                return;
            case MatchRole.EightContestant when !isPaused && TakeStandingsAndTestPart(e.EventName, loading.sp, loading.mr, loading.nm):
                ScoreQues = loading.sq;
                StartSequence(playLoadingStart(loading.nqm, loading.nqg));
                return;
        }
        if (isPaused || ActiveSceneName != SceneNames.Menu)
            return;
        if (TeamContestant)
            ShowLiveDuelAtLoading(loading);
        SetStateLine(StateLines.MatchRunning(Plain(loading.nm)));
    }

    /// <summary>
    /// The parameters hide the fields of the same name, so title and category are those of the
    /// call. ScoreQues is read after the waits and shows its value at that moment.
    /// </summary>
    public IEnumerator playLoadingStart(int nqm, int nqg)
    {
        if (TeamContestant)
        {
            if (ActiveSceneName == SceneNames.VsStart && IsAtScale(VsStartScreen.Opening, 1))
            {
                PlayState(VsStartScreen.Teams, ReverseSpeedVsStart);
                PlayState(VsStartScreen.Middle, ReverseSpeedM);
                // Gives the closing animation time to run before the load below replaces the
                // scene.
                yield return new WaitSeconds(0.3);
            }
            if (ActiveSceneName == SceneNames.InGame && !IsAtScale(InGameScreen.Duel, 0))
            {
                // Needs no wait: the scene stays, and the last step scales this panel to 0.
                PlayState(InGameScreen.DuelTeams, ReverseSpeedVs);
                PlayState(InGameScreen.DuelMiddle, ReverseM);
            }
        }
        else
        {
            if (ActiveSceneName == SceneNames.VsStart && IsAtScale(VsStartScreen.Opening, 1))
            {
                PlayState(VsStartScreen.Single, ReverseSpeedVsStart);
                yield return new WaitSeconds(0.3);
            }
            if (ActiveSceneName == SceneNames.InGame && !IsAtScale(InGameScreen.Results, 0))
                PlayState(InGameScreen.Results, ReversePlayInGameEnd);
        }
        if (ActiveSceneName == SceneNames.InGame && !IsAtScale(InGameScreen.SelectType, 0))
        {
            PlayState(InGameScreen.SelectType, SelectTypeOff);
            PlayState(InGameScreen.SelectType, TimeStop);
        }
        if (ActiveSceneName != SceneNames.InGame)
        {
            Manager?.Load(SceneNames.InGame);
            yield return new WaitSeconds(0.5);
        }
        // A null from Numbered leaves the title as it was; the category picture below follows the
        // same rule.
        if (Numbered(NumberQuestionTitle, nqm, "question title") is { } title)
            SetText(InGameScreen.LoadingTitle, title);
        if (Numbered(QuestionTypeTitle, nqg, "category") is { } category)
            SetPicture(InGameScreen.LoadingCategory, category);
        SetText(InGameScreen.LoadingPoints, Plain(ScoreQues));
        PlayState(InGameScreen.Loading, PlayLoadingInGame);
        SetScale(InGameScreen.Loading, 1);
        if (SoundEffectsOn)
        {
            yield return new WaitSeconds(0.3);
            PlaySound(InGameScreen.Loading);
        }
        // Scaling the question panel to 0 also keeps a playInGame still in its waits from opening
        // its answer window, since it first tests for scale 1.
        foreach (var panel in new[] { InGameScreen.Duel, InGameScreen.Results, InGameScreen.Question, InGameScreen.SelectType })
            SetScale(panel, 0);
    }

    /// <summary>The viewer's score as the server holds it; it holds whatever the screen, the login or the pause.</summary>
    private partial void getcsv(EventPayload e)
    {
        var score = e.Read<ViewerScore>().s;
        PlayerScore = score;
        sc1b = score;
        if (!_revealedScoreFromServer)
            return;
        _revealedScoreFromServer = false;
        if (userMain || ActiveSceneName != SceneNames.InGame || !IsAtScale(InGameScreen.Question, 1))
            return;
        sc1 = score;
        SetText(InGameScreen.OwnScore, Score(sc1));
        SetFill(InGameScreen.OwnScoreBar, ViewerScoring.BarFill(sc1));
    }

    /// <summary>The reveal asked for the server's score, which the question panel is to show when it comes.</summary>
    private bool _revealedScoreFromServer;
}
