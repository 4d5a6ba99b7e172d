namespace Client.Platform;

/// <summary>Wall-clock date and time of the device (frame timing is the toolkit's clock, not this).</summary>
public interface IDeviceClock
{
    DateTime LocalNow { get; }
    DateTime UtcNow { get; }

    /// <summary>Today's local date as the current culture's short date text, date only.</summary>
    string ShortDateText { get; }
}
