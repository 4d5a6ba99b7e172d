using System.Diagnostics;

namespace Toolkit.Loop;

/// <summary>The machine's clocks: a monotonic counter for frame time, the system clock for dates.</summary>
public sealed class RealClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(_origin).TotalSeconds;

    public DateTime UtcNow => DateTime.UtcNow;

    public DateTime LocalNow => DateTime.Now;
}
