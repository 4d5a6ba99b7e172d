using System.Numerics;
using Client.Match;
using Protocol;
using Toolkit.Elements;
using static Client.Match.MatchStates;

namespace Client.Core;

// The reveal: ToClient.CheckAnswer closes the answer exchange, shows the right answer green (and a wrong choice red),
// plays the right or wrong sound and brings the scores on screen up to date.
public partial class Player
{
    private partial void CheckAnswer(EventPayload e)
    {
        if (!UserLogin || isPaused)
            return;
        var reveal = e.Read<Reveal>();
        switch (Role)
        {
            case MatchRole.Viewer when reveal.ve:
            case MatchRole.EightContestant:
                RevealOwn(reveal.nqm);
                break;
            case MatchRole.TeamContestant when PlaysInDuel(ContestantTeam(), reveal.np1, reveal.np2):
                RevealTeams(reveal);
                break;
        }
    }

    /// <summary>The reveal for a viewer or an eight-format contestant: their own answer and score.</summary>
    private void RevealOwn(int question)
    {
        var acknowledged = !CheckSnd;
        CheckSnd = false;
        AlternateSendingCheck = false;
        nqm = question;
        CheckTimer = false;
        StopSequence(IStartTimer);
        SetPlaybackSpeed(InGameScreen.Question, 0);
        if (ActiveSceneName != SceneNames.InGame || !IsAtScale(InGameScreen.Question, 1))
            return;
        StopRingFlash();
        SetScale(InGameScreen.OwnAnswer, Vector3.One);
        if (aq == answerPlayer)
        {
            SetPictureColor(InGameScreen.OwnAnswerMark, ColorAnswerGreen);
            ColorAnswer(answerPlayer, ColorAnswerGreen, null);
            if (SoundEffectsOn)
                PlayOn(InGameScreen.QuestionSound, trueaudio);
            if (userMain)
            {
                PlayerScore += ScoreQues;
                sc1 = PlayerScore;
                SetText(InGameScreen.OwnScore, Plain(sc1));
            }
            else
            {
                PlayerScore += ViewerScoring.Points(TimerSeconds(), ScoreQues);
                sc1 = PlayerScore;
                SetText(InGameScreen.OwnScore, Score(sc1));
                // The server times the answer itself and may credit a little less than this device's clock gave;
                // once it has the answer, its figure replaces this one so the reveal and the results agree.
                if (acknowledged)
                {
                    _revealedScoreFromServer = true;
                    SendCredentials(ToServer.csv);
                }
            }
            SetFill(InGameScreen.OwnScoreBar, ViewerScoring.BarFill(sc1));
            return;
        }
        SetPictureColor(InGameScreen.OwnAnswerMark, ColorAnswerRed);
        if (answerPlayer != 0)
            ColorAnswer(answerPlayer, ColorAnswerRed, null);
        ShowRightAnswer();
        if (SoundEffectsOn)
            PlayOn(InGameScreen.QuestionSound, falseaudio);
    }

    /// <summary>The reveal for a contestant of the team format: every member's answer and points, both sides' totals.</summary>
    private void RevealTeams(Reveal reveal)
    {
        CheckSnd = false;
        AlternateSendingCheck = false;
        (p1, p2) = (reveal.np1, reveal.np2);
        CheckTimer = false;
        // The window is over for this device too: its timer must not go on and answer after the reveal.
        StopSequence(IStartTimer);
        SetPlaybackSpeed(InGameScreen.Question, 0);
        if (ActiveSceneName == SceneNames.InGame && IsAtScale(InGameScreen.Question, 1))
        {
            StopRingFlash();
            reveal.ans1.ToArray().CopyTo(answerf1, 0);
            reveal.ans2.ToArray().CopyTo(answerf2, 0);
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
                    PlayOn(InGameScreen.QuestionSound, trueaudio);
                }
                else if (answerPlayer != 0)
                {
                    ColorAnswer(answerPlayer, ColorAnswerRed, ColorAnswerDefault);
                    PlayOn(InGameScreen.QuestionSound, falseaudio);
                }
            }
            (sc1b, sc2b) = (s1.Sum(), s2.Sum());
            SetText(InGameScreen.SideTotals[0], Plain(sc1b));
            SetText(InGameScreen.SideTotals[1], Plain(sc2b));
        }
        answerPlayer = -1;
    }

    private void RevealMember(int side, int k, int answer, int[] points)
    {
        var marker = DuelLayout.Member(InGameScreen.MemberMarkers, side, k);
        SetScale(marker, side == 1 ? Vector3.One : new Vector3(-1, 1, 1));
        if (answer == aq)
        {
            points[k - 1] += ScoreQues;
            SetText(DuelLayout.Member(InGameScreen.MemberPoints, side, k), Plain(points[k - 1]));
            SetPicture(marker, ansgreen);
        }
        else
        {
            SetPicture(marker, ansred);
        }
    }

    private void ShowRightAnswer() => ColorAnswer((int)aq, ColorAnswerGreen, ColorAnswerDefault);

    /// <summary>Colours answer button <paramref name="k"/> (1 to 4) and, when given, its text; any other number colours nothing.</summary>
    private void ColorAnswer(int k, Toolkit.Color button, Toolkit.Color? text)
    {
        if (k is < 1 or > 4)
            return;
        SetPictureColor(InGameScreen.AnswerButtons[k - 1], button);
        if (text is { } ink)
            SetTextColor(InGameScreen.AnswerTexts[k - 1], ink);
    }

    private void StopRingFlash()
    {
        SetOpacity(InGameScreen.RingFlash, 0);
        PlayState(InGameScreen.RingFlash, RingAnimStop);
    }

    private void PlayOn(Toolkit.Content.ScreenPath path, string clip)
    {
        if (FindComponent<SoundPlayer>(path) is not { } player)
            return;
        player.Clip = clip;
        player.Play();
    }
}
