using System.Numerics;
using Client.Match;
using Protocol;
using Toolkit.Elements;

namespace Client.Core;

// The reveal: "CheckAnswer" closes the answer exchange, shows the right answer green (and a wrong choice red),
// plays the right or wrong sound and brings the scores on screen up to date.
public partial class Player
{
    partial void CheckAnswer(EventPayload e)
    {
        if (!UserLogin || isPaused)
            return;
        if (!userMain)
        {
            if (ViewersTakePart(e))
                RevealOwn(e);
            return;
        }
        if (MType == "T")
            RevealOwn(e);
        else if (PlaysInDuel(e, OwnTeamNumber()))
            RevealTeams(e);
    }

    /// <summary>The reveal for a viewer or an eight-format contestant: their own answer and score.</summary>
    private void RevealOwn(EventPayload e)
    {
        var question = e.Int(Members.nqm);
        CheckSnd = false;
        AlternateSendingCheck = false;
        nqm = question;
        CheckTimer = false;
        StopSequence(IStartTimer);
        SetPlaybackSpeed(QuestionPanelPath, 0);
        if (ActiveSceneName != IngameScene || !IsAtScale(QuestionPanelPath, 1))
            return;
        StopRingFlash();
        SetScale(OwnAnswerPath, Vector3.One);
        if (aq == answerPlayer)
        {
            SetPictureColor(OwnAnswerMarkPath, ColorAnswerGreen);
            SetPictureColor(AnswerPath(answerPlayer), ColorAnswerGreen);
            if (SoundEffectsOn)
                PlayOn(QuestionSoundPath, trueaudio);
            if (userMain)
            {
                PlayerScore += ScoreQues;
                sc1 = PlayerScore;
                SetText(OwnScoreTextPath, Plain(sc1));
            }
            else
            {
                PlayerScore += ViewerScoring.Points(TimerSeconds(), ScoreQues);
                sc1 = PlayerScore;
                SetText(OwnScoreTextPath, Score(sc1));
            }
            SetFill(OwnScoreBarPath, ViewerScoring.BarFill(sc1));
            return;
        }
        SetPictureColor(OwnAnswerMarkPath, ColorAnswerRed);
        if (answerPlayer != 0)
            SetPictureColor(AnswerPath(answerPlayer), ColorAnswerRed);
        ShowRightAnswer();
        if (SoundEffectsOn)
            PlayOn(QuestionSoundPath, falseaudio);
    }

    /// <summary>The reveal for a contestant of the team format: every member's answer and points, both sides' totals.</summary>
    private void RevealTeams(EventPayload e)
    {
        var (side1, side2) = (e.Int(Members.np1), e.Int(Members.np2));
        var answers = new int[2, 4];
        for (var side = 1; side <= 2; side++)
            for (var k = 1; k <= 4; k++)
                answers[side - 1, k - 1] = e.Int(NumberedMembers.ans(side, k));
        CheckSnd = false;
        AlternateSendingCheck = false;
        (p1, p2) = (side1, side2);
        CheckTimer = false;
        // The window is over for this device too: its timer must not go on and answer after the reveal.
        StopSequence(IStartTimer);
        SetPlaybackSpeed(QuestionPanelPath, 0);
        if (ActiveSceneName == IngameScene && IsAtScale(QuestionPanelPath, 1))
        {
            StopRingFlash();
            for (var k = 1; k <= 4; k++)
            {
                answerf1[k - 1] = answers[0, k - 1];
                answerf2[k - 1] = answers[1, k - 1];
            }
            for (var k = 1; k <= 4; k++)
            {
                RevealMember(1, k, answerf1[k - 1], s1);
                RevealMember(2, k, answerf2[k - 1], s2);
            }
            if (aq != 0)
            {
                ShowRightAnswer();
                if (aq == answerPlayer)
                {
                    PlayOn(QuestionSoundPath, trueaudio);
                }
                else if (answerPlayer != 0)
                {
                    SetPictureColor(AnswerPath(answerPlayer), ColorAnswerRed);
                    SetTextColor(AnswerPath(answerPlayer) + "/answer", ColorAnswerDefault);
                    PlayOn(QuestionSoundPath, falseaudio);
                }
            }
            (sc1b, sc2b) = (s1.Sum(), s2.Sum());
            SetText(TeamSidePath(1) + "/score count", Plain(sc1b));
            SetText(TeamSidePath(2) + "/score count", Plain(sc2b));
        }
        answerPlayer = -1;
    }

    private void RevealMember(int side, int k, int answer, int[] points)
    {
        var marker = MemberMarkerPath(side, k);
        SetScale(marker, side == 1 ? Vector3.One : new Vector3(-1, 1, 1));
        if (answer == aq)
        {
            points[k - 1] += ScoreQues;
            SetText(marker + "/score", Plain(points[k - 1]));
            SetPicture(marker, ansgreen);
        }
        else
        {
            SetPicture(marker, ansred);
        }
    }

    private void ShowRightAnswer()
    {
        var right = (int)aq;
        SetPictureColor(AnswerPath(right), ColorAnswerGreen);
        SetTextColor(AnswerPath(right) + "/answer", ColorAnswerDefault);
    }

    private void StopRingFlash()
    {
        SetOpacity(RingAnimPath, 0);
        PlayState(RingAnimPath, RingAnimStop);
    }

    private void PlayOn(string path, string clip)
    {
        if (FindComponent<SoundPlayer>(path) is not { } player)
            return;
        player.Clip = clip;
        player.Play();
    }
}
