namespace Client.Match;

/// <summary>
/// What a right answer earns a viewer: 70 % of the question's points for being right, and up to 30 % more for
/// speed, in proportion to the seconds left of the 20. Worked in 32-bit floats, in this order, so the client and
/// the number it sends agree to the last digit.
/// </summary>
public static class ViewerScoring
{
    public const float WindowSeconds = 20f;

    public static float Points(float secondsLeft, int questionPoints)
    {
        float points = questionPoints;
        float speed = secondsLeft * points;
        speed /= WindowSeconds;
        speed *= 0.3f;
        return speed + points * 0.7f;
    }

    /// <summary>The share of its bar a score fills: the bar is full at 33,333 points.</summary>
    public static float BarFill(float score) => score * 0.00015f / 5f;
}
