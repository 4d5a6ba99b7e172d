namespace Toolkit.Loop;

/// <summary>Where the runtime reads time from: a monotonic seconds counter plus the wall clock.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary origin; never goes backwards.</summary>
    double Seconds { get; }

    /// <summary>Current UTC date and time.</summary>
    DateTime UtcNow { get; }

    /// <summary>Current local date and time.</summary>
    DateTime LocalNow { get; }
}
