namespace Toolkit.Loop;

/// <summary>
/// Time as the frame loop sees it, read at the start of each frame. Scaled time runs at
/// <see cref="TimeScale"/> times the clock (0 stops it); unscaled time always follows the clock.
/// </summary>
public sealed class Time
{
    private double _timeScale = 1;

    /// <summary>Scaled seconds since the loop started.</summary>
    public double ScaledTime { get; private set; }

    /// <summary>Scaled seconds between the previous frame and this one.</summary>
    public double DeltaTime { get; private set; }

    /// <summary>Clock seconds since the loop started.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Clock seconds between the previous frame and this one.</summary>
    public double UnscaledDeltaTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is number 1.</summary>
    public long FrameCount { get; private set; }

    public double TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0) || double.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite number of at least 0.");
            _timeScale = value;
        }
    }

    /// <summary>Starts a frame whose clock reading is <paramref name="unscaledNow"/> seconds since the loop started.</summary>
    internal void BeginFrame(double unscaledNow)
    {
        UnscaledDeltaTime = Math.Max(0, unscaledNow - UnscaledTime);
        UnscaledTime += UnscaledDeltaTime;
        DeltaTime = UnscaledDeltaTime * _timeScale;
        ScaledTime += DeltaTime;
        FrameCount++;
    }
}
