using Client.Platform;
using Toolkit;

namespace Client.Match;

/// <summary>
/// A countdown display of the match screens kept true to the clock across an absence: paused or out of focus it
/// notes the moment (<see cref="GoToMinimize"/>), back in focus it takes the whole seconds spent away off the
/// countdown (<see cref="GoToMaximize"/>), as <see cref="AbsenceCompensation"/> rules.
/// </summary>
public abstract class AbsentCountdown(IDeviceClock clock) : Behaviour
{
    public DateTime lastMinimize;
    public double minimizedSeconds;
    public int focusCounter;

    private readonly AbsenceCompensation _absence = new(clock);

    /// <summary>The seconds left on the countdown this display runs.</summary>
    protected abstract float SecondsLeft { get; set; }

    public override void OnApplicationPause(bool paused)
    {
        if (paused)
            GoToMinimize();
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
            GoToMaximize();
        else
            GoToMinimize();
    }

    public void GoToMinimize()
    {
        _absence.Leave(SecondsLeft);
        lastMinimize = _absence.LeftAt;
    }

    public void GoToMaximize()
    {
        focusCounter++;
        if (_absence.Return(SecondsLeft) is not { } back)
            return;
        minimizedSeconds = back.Seconds;
        SecondsLeft = back.Value;
    }
}
