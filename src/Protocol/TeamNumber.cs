namespace Protocol;

/// <summary>
/// Which team a contestant plays for in the team format: contestants 1 to 4 make team 1, 5 to 8 team 2, 9 to 12
/// team 3, and every other number team 4. A contestant's user name is his number.
/// </summary>
public static class TeamNumber
{
    public const int Teams = 4;

    public static int Of(int contestant) => contestant switch
    {
        >= 1 and <= 4 => 1,
        >= 5 and <= 8 => 2,
        >= 9 and <= 12 => 3,
        _ => 4,
    };

    /// <summary>The team of the contestant with this user name; null for a name that is not a number.</summary>
    public static int? OfUserName(string user) =>
        int.TryParse(user, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)
            ? Of(number)
            : null;
}
