using System.Collections;
using Protocol;
using Toolkit.Sequences;

namespace Client.Core;

// The question loading: "StartLoadingStart" announces the next question (its number, category and points) on the
// loading panel of the "ingame" scene, closing whatever earlier panel is still up; a contestant whose team does
// not play follows the match on the home screen.
public partial class Player
{
    public const string LoadingQuestionPath = LoadingInGamePath + "/loading/ques count";
    public const string LoadingCategoryPath = LoadingInGamePath + "/loading/ques type";
    public const string LoadingPointsPath = LoadingInGamePath + "/loading/ques score";
    public const string PlayLoadingInGame = "play loading in game";
    public const string ReverseLoadingInGame = "reverse loading in game";
    public const string DuelPanelPath = "Canvas/vs";
    public const string DuelPanelTeamsPath = DuelPanelPath + "/matchsf";
    public const string DuelPanelMiddlePath = DuelPanelPath + "/m";
    public const string ReverseSpeedVs = "reverse speed vs";
    public const string ReverseM = "reverse m";

    partial void StartLoadingStart(EventPayload e)
    {
        MType = e.Text(Members.t);
        if (LogoutIfSixContestantFormat())
            return;
        var team = OwnTeamNumber();
        if (!UserLogin)
            return;
        if (!userMain)
        {
            if (!isPaused && ViewersTakePart(e))
            {
                var (question, category, points) = (e.Int(Members.nqm), e.Int(Members.nqg), e.Int(Members.sq));
                (nqm, nqg, ScoreQues) = (question, category, points);
                StartSequence(playLoadingStart(nqm, nqg));
            }
            return;
        }
        if (isPaused)
            return;
        if (MType != "T" && PlaysInDuel(e, team))
        {
            var (side1, side2, points, question, category) = (e.Int(Members.np1), e.Int(Members.np2), e.Int(Members.sq), e.Int(Members.nqm), e.Int(Members.nqg));
            (p1, p2, ScoreQues) = (side1, side2, points);
            StartSequence(playLoadingStart(question, category));
            return;
        }
        if (MType == "T" && TakeStandingsAndTestPart(e))
        {
            var (points, question, category) = (e.Int(Members.sq), e.Int(Members.nqm), e.Int(Members.nqg));
            ScoreQues = points;
            StartSequence(playLoadingStart(question, category));
            return;
        }
        if (ActiveSceneName != MenuScene)
            return;
        if (MType != "T")
            ShowLiveDuelAtLoading(e);
        SetStateLine(Client.Match.StateLines.MatchRunning(e.Text(Members.nm)));
    }

    public IEnumerator playLoadingStart(int nqm, int nqg)
    {
        if (TeamContestant)
        {
            if (ActiveSceneName == VsStartScene && IsAtScale(VsStartPath, 1))
            {
                PlayState(VsStartTeamsPath, ReverseSpeedVsStart);
                PlayState(VsStartMiddlePath, ReverseSpeedM);
                yield return new WaitSeconds(0.3);
            }
            if (ActiveSceneName == IngameScene && !IsAtScale(DuelPanelPath, 0))
            {
                PlayState(DuelPanelTeamsPath, ReverseSpeedVs);
                PlayState(DuelPanelMiddlePath, ReverseM);
            }
        }
        else
        {
            if (ActiveSceneName == VsStartScene && IsAtScale(VsStartPath, 1))
            {
                PlayState(VsStartSinglePath, ReverseSpeedVsStart);
                yield return new WaitSeconds(0.3);
            }
            if (ActiveSceneName == IngameScene && !IsAtScale(ResultsPath, 0))
                PlayState(ResultsPath, ReversePlayInGameEnd);
        }
        if (ActiveSceneName == IngameScene && !IsAtScale(SelectTypePath, 0))
        {
            PlayState(SelectTypePath, SelectTypeOff);
            PlayState(SelectTypePath, TimeStop);
        }
        if (ActiveSceneName != IngameScene)
        {
            Manager?.Load(IngameScene);
            yield return new WaitSeconds(0.5);
        }
        if (Numbered(NumberQuestionTitle, nqm, "question title") is { } title)
            SetText(LoadingQuestionPath, title);
        if (Numbered(QuestionTypeTitle, nqg, "category") is { } category)
            SetPicture(LoadingCategoryPath, category);
        SetText(LoadingPointsPath, Plain(ScoreQues));
        PlayState(LoadingInGamePath, PlayLoadingInGame);
        SetScale(LoadingInGamePath, 1);
        if (SoundEffectsOn)
        {
            yield return new WaitSeconds(0.3);
            PlaySound(LoadingInGamePath);
        }
        foreach (var panel in new[] { DuelPanelPath, ResultsPath, QuestionPanelPath, SelectTypePath })
            SetScale(panel, 0);
    }

    /// <summary>The viewer's score as the server holds it; it holds whatever the screen, the login or the pause.</summary>
    partial void getcsv(EventPayload e)
    {
        var score = e.Float(Members.s);
        PlayerScore = score;
        sc1b = score;
    }
}
