namespace Protocol;

/// <summary>
/// What a right answer earns a viewer: 70 % of the question's points for being right, and up to 30 % more for speed,
/// in proportion to the seconds left of the 20. Worked in 32-bit floats, in this order, so the number the client sends
/// and the one the server checks it against agree to the last digit.
/// </summary>
public static class ViewerScoring
{
    public const float WindowSeconds = 20f;

    public static float Points(float secondsLeft, int questionPoints)
    {
        var t = Math.Clamp(secondsLeft, 0f, WindowSeconds);
        float points = questionPoints;
        return t * points / WindowSeconds * 0.3f + points * 0.7f;
    }

    /// <summary>The share of its bar a score fills: the bar is full at 33,333 points.</summary>
    public static float BarFill(float score) => score * 0.00015f / 5f;

    /// <summary>A viewer's total as the clients are sent it, in hundredths: the leaderboard, the login reply and
    /// "getcsv" then agree on every screen, also where the client writes the number as it came.</summary>
    public static double Shown(double total) => Math.Round(total, 2);

    /// <summary>The seconds left as the server sees them: the window cannot have opened on any client before
    /// <paramref name="earliestOpen"/>, so no answer is credited more time than has passed since then allows. A
    /// window run faster than 20 s (tests, rehearsals) counts in the same 20 seconds.</summary>
    public static float TimeLeft(DateTimeOffset received, DateTimeOffset earliestOpen, TimeSpan? window = null)
    {
        var length = window?.TotalSeconds ?? WindowSeconds;
        var used = (float)((received - earliestOpen).TotalSeconds / length * WindowSeconds);
        return Math.Clamp(WindowSeconds - used, 0f, WindowSeconds);
    }
}
