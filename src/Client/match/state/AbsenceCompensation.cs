using Client.Platform;

namespace Client.Match;

/// <summary>
/// Keeps a countdown true to the clock across an absence (the window minimised or out of focus): on return the
/// countdown stands at least the whole seconds spent away below where it was on leaving. Where the frame loop kept
/// counting meanwhile, the countdown is already that low and nothing is taken twice; where it stopped, the
/// seconds away are taken off on return.
/// </summary>
public sealed class AbsenceCompensation(IDeviceClock clock)
{
    private float? _valueOnLeaving;

    public DateTime LeftAt { get; private set; }

    public void Leave(float value)
    {
        // A second "leave" (focus lost, then minimised) keeps the first moment.
        if (_valueOnLeaving is not null)
            return;
        _valueOnLeaving = value;
        LeftAt = clock.LocalNow;
    }

    /// <summary>The seconds away and the countdown's value now; null when no absence began.</summary>
    public (double Seconds, float Value)? Return(float value)
    {
        if (_valueOnLeaving is not { } before)
            return null;
        _valueOnLeaving = null;
        var seconds = (clock.LocalNow - LeftAt).TotalSeconds;
        return (seconds, Math.Min(value, before - (float)Math.Truncate(seconds)));
    }
}
