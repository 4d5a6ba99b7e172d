namespace Toolkit.Loop;

/// <summary>A clock that moves only when told to; dates move with it from a chosen start.</summary>
public sealed class ManualClock : IClock
{
    private readonly DateTime _utcStart;

    /// <param name="utcStart">Wall time at Seconds = 0 (default: 2026-01-01 12:00 UTC).</param>
    /// <param name="localOffset">Offset of local time from UTC (default: none).</param>
    public ManualClock(DateTime? utcStart = null, TimeSpan? localOffset = null)
    {
        _utcStart = DateTime.SpecifyKind(utcStart ?? new DateTime(2026, 1, 1, 12, 0, 0), DateTimeKind.Utc);
        LocalOffset = localOffset ?? TimeSpan.Zero;
    }

    public double Seconds { get; private set; }

    public TimeSpan LocalOffset { get; set; }

    public DateTime UtcNow => _utcStart.AddSeconds(Seconds);

    public DateTime LocalNow => DateTime.SpecifyKind(UtcNow + LocalOffset, DateTimeKind.Local);

    public void Advance(double seconds)
    {
        if (!(seconds >= 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock cannot go backwards.");
        Seconds += seconds;
    }
}
