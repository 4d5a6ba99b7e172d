using System.Globalization;

namespace Protocol;

/// <summary>
/// Teams, sides and members of the team format: sixteen contestants in four teams of four (contestants 1 to 4 make
/// team 1, 5 to 8 team 2, and so on; a contestant's user name is his number), match 1 team 1 against team 2, match 2
/// team 3 against team 4, match 3 the two winners.
/// </summary>
public static class TeamFormat
{
    public const int Teams = 4;
    public const int Members = 4;
    public const int Matches = 3;

    /// <summary>The team of a contestant; 0 for a number that is no contestant's.</summary>
    public static int TeamOf(int contestant) => contestant is >= 1 and <= Teams * Members ? (contestant - 1) / Members + 1 : 0;

    /// <summary>The team a client puts a contestant in: as <see cref="TeamOf"/>, with every other number in the last
    /// team, as the client's screens have always shown it.</summary>
    public static int TeamOrLast(int contestant) => TeamOf(contestant) is var team and > 0 ? team : Teams;

    /// <summary>The team (by <see cref="TeamOrLast"/>) of the contestant with this user name; null for a name that is not a number.</summary>
    public static int? TeamOfUserName(string user) =>
        int.TryParse(user, NumberStyles.None, CultureInfo.InvariantCulture, out var number) ? TeamOrLast(number) : null;

    public static int MemberOf(int contestant) => (contestant - 1) % Members + 1;

    /// <summary>Member m (1 to 4) of team k (1 to 4) is contestant 4(k − 1) + m.</summary>
    public static int Contestant(int team, int member) => Members * (team - 1) + member;

    /// <summary>The teams of side 1 and side 2 in a match; match 3 needs the winners of the first two.</summary>
    public static (int Side1, int Side2) Sides(int match, int winner1 = 0, int winner2 = 0) => match switch
    {
        1 => (1, 2),
        2 => (3, 4),
        3 => (winner1, winner2),
        _ => throw new ArgumentOutOfRangeException(nameof(match), match, "the team format has three matches"),
    };

    /// <summary>
    /// The contestant behind "member M of side P has answered": the member of the team on that side of the match. In
    /// match 3 a side's team is the winner of match 1 (team 1 or 2) or of match 2 (team 3 or 4). 0 when the match,
    /// side, member or winner is none of these.
    /// </summary>
    public static int AnsweringContestant(int match, int side, int member, int winner1, int winner2)
    {
        if (match is < 1 or > Matches || side is not (1 or 2) || member is < 1 or > Members)
            return 0;
        var (side1, side2) = match == Matches
            ? (IsWinnerOf(1, winner1) ? winner1 : 0, IsWinnerOf(2, winner2) ? winner2 : 0)
            : Sides(match);
        var team = side == 1 ? side1 : side2;
        return team == 0 ? 0 : Contestant(team, member);
    }

    private static bool IsWinnerOf(int match, int team) => Sides(match) is var (a, b) && (team == a || team == b);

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
