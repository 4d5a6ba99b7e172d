namespace Client.Home;

/// <summary>
/// The duel of a team of the team format that its home panel shows, from the three matches' winner marks: its
/// semi-final (teams 1 and 2 in match 1, teams 3 and 4 in match 2) until it has won that, then the final (match 3)
/// against the other semi-final's winner, who is unknown while that match is open.
/// </summary>
public static class TeamDuel
{
    public const int Final = 3;

    /// <summary>The opponent in a final whose other semi-final is still open.</summary>
    public const int Unknown = 0;

    /// <param name="team">1 to 4.</param>
    /// <param name="marks">The winner mark of matches 1 to 3 (<see cref="Bracket.Open"/> while open).</param>
    public static (int Match, int Opponent, bool Side1, int Winner) Of(int team, IReadOnlyList<int> marks)
    {
        var semiFinal = team <= 2 ? 1 : 2;
        var mark = marks[semiFinal - 1];
        if (mark != team)
            return (semiFinal, semiFinal == 1 ? 3 - team : 7 - team, team is 1 or 3, mark);
        return (Final, marks[2 - semiFinal], semiFinal == 1, marks[Final - 1]);
    }
}
