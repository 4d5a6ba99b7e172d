namespace Server.Programme.Rules;

/// <summary>What a right answer earns a viewer: 70 % of the question's points at once, the other 30 % in proportion to
/// the time left. Computed in 32-bit floats in the client's order, so both sides reach the same figure.</summary>
public static class ViewerScoring
{
    public const float WindowSeconds = 20f;

    /// <summary>A viewer's total as the clients are sent it, in hundredths: the leaderboard, the login reply and
    /// "getcsv" then agree on every screen, also where the client writes the number as it came.</summary>
    public static double Shown(double total) => Math.Round(total, 2);

    public static float Points(float timeLeft, int questionPoints)
    {
        var t = Math.Clamp(timeLeft, 0f, WindowSeconds);
        float s = questionPoints;
        return t * s / WindowSeconds * 0.3f + s * 0.7f;
    }

    /// <summary>The seconds left as this server sees them: the window cannot have opened on any client before
    /// <paramref name="earliestOpen"/>, so no answer is credited more time than has passed since then allows. A
    /// window run faster than 20 s (tests, rehearsals) counts in the same 20 seconds.</summary>
    public static float TimeLeft(DateTimeOffset received, DateTimeOffset earliestOpen, TimeSpan? window = null)
    {
        var length = window?.TotalSeconds ?? WindowSeconds;
        var used = (float)((received - earliestOpen).TotalSeconds / length * WindowSeconds);
        return Math.Clamp(WindowSeconds - used, 0f, WindowSeconds);
    }
}
