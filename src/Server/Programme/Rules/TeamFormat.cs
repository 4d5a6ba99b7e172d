namespace Server.Programme.Rules;

/// <summary>Teams, sides and members of the team format: sixteen contestants in four teams of four, match 1 team 1
/// against team 2, match 2 team 3 against team 4, match 3 the two winners.</summary>
public static class TeamFormat
{
    public const int Teams = 4;
    public const int Members = 4;
    public const int Matches = 3;

    public static int TeamOf(int contestant) => contestant is >= 1 and <= Teams * Members ? (contestant - 1) / Members + 1 : 0;

    public static int MemberOf(int contestant) => (contestant - 1) % Members + 1;

    public static int Contestant(int team, int member) => Members * (team - 1) + member;

    /// <summary>The teams of side 1 and side 2 in a match; match 3 needs the winners of the first two.</summary>
    public static (int Side1, int Side2) Sides(int match, int winner1 = 0, int winner2 = 0) => match switch
    {
        1 => (1, 2),
        2 => (3, 4),
        3 => (winner1, winner2),
        _ => throw new ArgumentOutOfRangeException(nameof(match), match, "the team format has three matches"),
    };

    /// <summary>The side whose turn it is to choose the category: side 1 on odd questions, side 2 on even ones.</summary>
    public static int ChoosingSide(int questionInMatch) => questionInMatch % 2 == 1 ? 1 : 2;

    /// <summary>The winner's team: more points wins; on equal points the side that took less answer time in total,
    /// and on that too, side 1.</summary>
    public static int Winner(int side1Team, int side1Points, double side1Seconds, int side2Team, int side2Points, double side2Seconds)
    {
        if (side1Points != side2Points)
            return side1Points > side2Points ? side1Team : side2Team;
        return side2Seconds < side1Seconds ? side2Team : side1Team;
    }
}
