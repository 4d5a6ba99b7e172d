namespace Client.Desktop.Platform;

/// <summary>
/// How long the realtime channel waits before its next try: half a second, doubling at each try that does not
/// give a lasting connection, never more than the cap. Each wait loses a random part of up to half, so that the
/// clients of a server that restarts do not all come back in the same instant.
/// </summary>
public static class ReconnectBackoff
{
    public static readonly TimeSpan First = TimeSpan.FromSeconds(0.5);
    public static readonly TimeSpan Cap = TimeSpan.FromSeconds(5);

    /// <summary>A connection that stayed up this long was a working one: the waits start again from the first.</summary>
    public static readonly TimeSpan Lasting = TimeSpan.FromSeconds(10);

    /// <param name="retry">0 for the first try after a loss, 1 for the next, and so on.</param>
    /// <param name="cap">The longest wait.</param>
    /// <param name="jitter">A random number in [0, 1).</param>
    public static TimeSpan Delay(int retry, TimeSpan cap, double jitter)
    {
        var doubled = First.TotalSeconds * Math.Pow(2, Math.Clamp(retry, 0, 30));
        return TimeSpan.FromSeconds(Math.Min(doubled, cap.TotalSeconds) * (1 - Math.Clamp(jitter, 0, 1) / 2));
    }
}
