using Protocol;
using System.Collections;
using System.Globalization;
using Client.Match;
using Toolkit.Sequences;

namespace Client.Core;

// The 20-second answer window: it ticks once a second for 20 ticks while the display counts the time down each
// frame, and sends the answer (0 when none was given) once the display runs out or the ticks are over.
public partial class Player
{
    public IEnumerator StartTimer() => StartTimer(ViewerScoring.WindowSeconds);

    /// <param name="seconds">What is left of the window: all of it, or less for a client that joined inside it.</param>
    public IEnumerator StartTimer(float seconds)
    {
        if (SoundEffectsOn && answerPlayer == -1)
            PlaySound(InGameScreen.Timer);
        Counter.counterValue = seconds;
        CheckTimer = true;
        var tick = 0;
        yield return new WaitSeconds(1);
        while (true)
        {
            var left = Counter.counterValue;
            if (!(left > 0 && left <= ViewerScoring.WindowSeconds))
            {
                if (CheckTimer && !AlternateSendingCheck && UserLogin && answerPlayer is >= 0 and <= 4)
                {
                    SendTimedOutAnswer();
                    break;
                }
                StopSound(InGameScreen.Timer);
            }
            tick++;
            if (tick >= 20)
                break;
            yield return new WaitSeconds(1);
        }
        StopSound(InGameScreen.Timer);
        if (userMain && answerPlayer == -1)
            answerPlayer = 0;
        CheckTimer = false;
        if (CheckSnd && !AlternateSendingCheck && (userMain || answerPlayer is >= 0 and <= 4))
            SendTimedOutAnswer();
        StopSound(InGameScreen.Timer);
    }

    /// <summary>The answer as it stands when the window closes: a contestant's with the time shown, a viewer's with its score.</summary>
    private void SendTimedOutAnswer()
    {
        if (userMain)
        {
            SendContestantAnswer(Protocol.ToServer.setAnswer, answerPlayer, TimerText());
            StartSequence(AlternateSending(answerPlayer, MathF.Truncate(TimerSeconds())));
            return;
        }
        var score = aq == answerPlayer ? ViewerScoring.Points(TimerSeconds(), ScoreQues) : 0;
        Send(Protocol.ToServer.setAnswerV, JsonAnswer(StoredUserName, StoredPassword(), answerPlayer, score));
        StartSequence(AlternateSending(answerPlayer, score));
    }

    /// <summary>The timer text as shown, which is what the answer carries and the score is worked from.</summary>
    private string TimerText() => FindComponent<Toolkit.Elements.TextElement>(InGameScreen.TimerText)?.Text ?? "";

    private float TimerSeconds() =>
        float.TryParse(TimerText(), NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) ? seconds : 0;
}
