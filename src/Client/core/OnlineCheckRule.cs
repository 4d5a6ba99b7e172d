namespace Client.Core;

/// <summary>The server's <see cref="Protocol.ToClient.checkonline"/> is answered at most once in this many seconds, however often it comes.</summary>
public static class OnlineCheckRule
{
    public const double IntervalSeconds = 3;

    /// <param name="lastAnswer">Clock seconds of the last answer; negative infinity before the first.</param>
    public static bool IsDue(double lastAnswer, double now) => now - lastAnswer >= IntervalSeconds;
}
