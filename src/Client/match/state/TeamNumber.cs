using System.Globalization;

namespace Client.Match;

/// <summary>
/// A contestant's team in the team format: contestants 1 to 4 are team "1", 5 to 8 team "2", 9 to 12 team "3",
/// and every other number team "4". The team is text because the phase events name their sides as text.
/// </summary>
public static class TeamNumber
{
    public static string Of(string userName)
    {
        if (!int.TryParse(userName, NumberStyles.Integer, CultureInfo.InvariantCulture, out var u))
            return "4";
        return u switch
        {
            >= 1 and <= 4 => "1",
            >= 5 and <= 8 => "2",
            >= 9 and <= 12 => "3",
            _ => "4",
        };
    }

    /// <summary>Member <paramref name="member"/> (1 to 4) of team <paramref name="team"/> is this contestant number.</summary>
    public static int Member(int team, int member) => 4 * (team - 1) + member;
}
