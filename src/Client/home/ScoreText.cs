using System.Globalization;

namespace Client.Home;

/// <summary>
/// A score as the home screen writes it, the same in the user's card, the leaderboard and the rank card: at least two
/// whole digits and two decimals (1250 shows as 1250.00, 5.5 as 05.50). A text that is not a number shows as sent.
/// </summary>
public static class ScoreText
{
    public const string Pattern = "#00.00";

    public static string Of(float score) => score.ToString(Pattern, CultureInfo.InvariantCulture);

    public static string Of(string sent) =>
        float.TryParse(sent, NumberStyles.Float, CultureInfo.InvariantCulture, out var score) && float.IsFinite(score) ? Of(score) : sent;
}
