using System.Collections;
using System.Text.Json.Nodes;
using Client.Match;
using Protocol;
using Toolkit.Sequences;
using static Client.Match.MatchStates;

namespace Client.Core;

// Answering: a press closes the answer window, marks the choice and sends it (a contestant's with the time left, a
// viewer's with the score it reaches when right); the answer goes again every 3.5 s until the server has it.
public partial class Player
{
    /// <summary>The time an answer replayed from another device's report carries.</summary>
    public const string ReplayedAnswerTime = "-2";

    /// <summary>
    /// With snd true the choice is a press and goes out with the timer's reading; with snd false it
    /// replays a report, so a contestant's goes out as setAnswerm with the fixed replay time. A
    /// viewer's path ignores snd.
    /// </summary>
    public void AnswersB(int n, bool snd)
    {
        if (!CheckTimer || AlternateSendingCheck)
            return;
        if (userMain)
        {
            if (SoundEffectsOn)
                PlaySound(InGameScreen.Answers);
            StopSequence(IStartTimer);
            StartRingFlash();
            if (n is >= 1 and <= 4)
            {
                answerPlayer = n;
                MarkChosen(n);
                if (snd)
                    SendContestantAnswer(ToServer.setAnswer, n, TimerText());
                else
                    SendContestantAnswer(ToServer.setAnswerm, n, ReplayedAnswerTime);
                CheckTimer = false;
                FreezeAnswers();
            }
            // The time is passed by value, so each repeat carries the moment of the choice in
            // whole seconds: 7.8 left is repeated as 7.
            StartSequence(AlternateSending(answerPlayer, MathF.Truncate(TimerSeconds())));
            return;
        }
        CheckTimer = false;
        StopSound(InGameScreen.Timer);
        if (SoundEffectsOn)
        {
            StopSound(InGameScreen.Timer);
            PlaySound(InGameScreen.Answers);
        }
        StopSequence(IStartTimer);
        StartRingFlash();
        // For a viewer, a number outside 1 to 4 still closes the window but marks and sends
        // nothing.
        if (n is < 1 or > 4)
            return;
        MarkChosen(n);
        answerPlayer = n;
        FreezeAnswers();
        // This is a new total, not the gain: with PlayerScore 30 and 12 points for the time left,
        // a right choice sends 42 and a wrong one 0.
        var score = aq == n && !AlternateSendingCheck ? PlayerScore + ViewerScoring.Points(TimerSeconds(), ScoreQues) : 0;
        Send(ToServer.setAnswerV, JsonAnswer(StoredUserName, StoredPassword(), n, score));
        StartSequence(AlternateSending(n, score));
    }

    private void StartRingFlash()
    {
        PlayState(InGameScreen.RingFlash, RingAnimPlay);
        SetOpacity(InGameScreen.RingFlash, 1);
    }

    /// <summary>
    /// Callers check that n is 1 to 4 first, since it indexes the arrays directly: answer 3 is
    /// entry 2.
    /// </summary>
    private void MarkChosen(int n)
    {
        SetPictureColor(InGameScreen.AnswerButtons[n - 1], ColorAnswerSelect);
        SetTextColor(InGameScreen.AnswerTexts[n - 1], ColorAnswerDefault);
    }

    private void FreezeAnswers()
    {
        SetPlaybackSpeed(InGameScreen.Question, 0);
        foreach (var button in InGameScreen.AnswerButtons)
            SetButtonEnabled(button, false);
    }

    /// <summary>Sends the answer again every 3.5 s until it is acknowledged or a new answer window opens.</summary>
    public IEnumerator AlternateSending(int n, float score)
    {
        // The flag stays set when the loop ends, so an acknowledged answer cannot be followed by
        // another choice.
        AlternateSendingCheck = true;
        StopSound(InGameScreen.Timer);
        while (CheckSnd && !CheckTimer)
        {
            yield return new WaitSeconds(3.5);
            // The acknowledgement or a new window may have come during the wait, so both flags are
            // read again before sending.
            if (!CheckSnd || CheckTimer)
                yield break;
            // For a contestant the score parameter holds the time left, not points.
            if (userMain)
                SendContestantAnswer(ToServer.setAnswer, n, Plain(score));
            else
                Send(ToServer.setAnswerV, JsonAnswer(StoredUserName, StoredPassword(), n, score));
        }
    }

    private void SendContestantAnswer(string eventName, int a, string t) =>
        Send(eventName, JsonAnswerf(StoredUserName, StoredPassword(), a, t,
            _platform.Preferences.GetInt(PrefKeys.rc), _platform.Preferences.GetInt(PrefKeys.oc)));

    public JsonObject JsonAnswerf(string user, string pass, int a, string t, int rc, int oc) =>
        new ContestantAnswer(user, pass, a, t, rc, oc).ToJson();

    public JsonObject JsonAnswer(string user, string pass, int a, float score) => new ViewerAnswer(user, pass, a, score).ToJson();

    /// <summary>The server asks a contestant to send his answer again.</summary>
    private partial void getanswer(EventPayload e)
    {
        if (isPaused || !userMain)
            return;
        if (StoredUserName == e.Read<AnswerRequest>().np && ActiveSceneName == SceneNames.InGame && IsAtScale(InGameScreen.Question, 1) && answerPlayer != -1)
            SendContestantAnswer(ToServer.setAnswer, answerPlayer, TimerText());
    }

    /// <summary>The server has the viewer's answer.</summary>
    private partial void gav(EventPayload e)
    {
        if (!UserLogin || ActiveSceneName != SceneNames.InGame)
            return;
        CheckSnd = false;
        SetScale(InGameScreen.OwnAnswer, System.Numerics.Vector3.One);
        SetPictureColor(InGameScreen.OwnAnswerMark, ColorAnswerDefault);
    }

    /// <summary>A contestant has answered: his own device takes it as its answer, every contestant's screen marks him.</summary>
    private partial void SndAnswer(EventPayload e)
    {
        if (!UserLogin || !userMain || isPaused || ActiveSceneName != SceneNames.InGame || !IsAtScale(InGameScreen.Question, 1))
            return;
        var replayed = e.Read<ReplayedAnswer>();
        var (match, side, answer) = (replayed.nm, replayed.p, replayed.a);
        if (EightContestant)
        {
            LastMatch = match;
            if (replayed.np != StoredUserName)
                return;
            CheckSnd = false;
            AnswersB(answer, false);
            SetScale(InGameScreen.OwnAnswer, System.Numerics.Vector3.One);
            SetPictureColor(InGameScreen.OwnAnswerMark, ColorAnswerDefault);
            return;
        }
        if (!int.TryParse(replayed.np, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var member))
            throw new PayloadException(e.EventName, new PayloadProblem(Members.np, "not an integer"));
        var (win1, win2) = match == TeamFormat.Matches
            ? (replayed.win1 ?? throw Missing(e, Members.win1), replayed.win2 ?? throw Missing(e, Members.win2))
            : (0, 0);
        LastMatch = match;
        var contestant = TeamFormat.AnsweringContestant(LastMatch, side, member, win1, win2);
        if (Plain(contestant) == StoredUserName)
        {
            CheckSnd = false;
            AnswersB(answer, false);
        }
        if (side is not (1 or 2) || member is < 1 or > 4)
            return;
        var marker = DuelLayout.Member(InGameScreen.MemberMarkers, side, member);
        SetScale(marker, side == 1 ? System.Numerics.Vector3.One : new System.Numerics.Vector3(-1, 1, 1));
        SetPicture(marker, ansres);
    }
}
