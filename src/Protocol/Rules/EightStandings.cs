namespace Protocol;

/// <param name="Seconds">Answer time summed over every question the contestant was asked.</param>
public sealed record EightScore(int Contestant, int Points, double Seconds);

/// <summary>The eight-contestant format: everyone plays match 1, standings positions 1 to 6 play match 2 and 1 to 4
/// play match 3. Standings go by points, then lower total answer time, then lower contestant number; "mr" carries
/// them as eight contestant numbers by position, one digit each.</summary>
public static class EightStandings
{
    public const int Contestants = 8;
    public const int Matches = 3;

    /// <summary>How many standings positions take part in a match.</summary>
    public static int PlayersIn(int match) => match switch
    {
        1 => 8,
        2 => 6,
        3 => 4,
        _ => throw new ArgumentOutOfRangeException(nameof(match), match, "the eight-contestant format has three matches"),
    };

    public static IReadOnlyList<int> Initial { get; } = Enumerable.Range(1, Contestants).ToArray();

    /// <summary>The eight digits of "mr"; null when it is not eight decimal digits.</summary>
    public static int[]? Parse(string mr)
    {
        if (mr.Length != Contestants || !mr.All(char.IsAsciiDigit))
            return null;
        return [.. mr.Select(c => c - '0')];
    }

    /// <summary>Whether a contestant plays a match as a client reads the standings: no one is out of match 1, and in
    /// the later matches those at the positions past the players are; any other match has no one.</summary>
    public static bool TakesPart(int match, int contestant, IReadOnlyList<int> standings) =>
        match is >= 1 and <= Matches && !standings.Skip(PlayersIn(match)).Contains(contestant);

    /// <summary>The contestants of a match, by the standings going into it.</summary>
    public static IReadOnlyList<int> Participants(IReadOnlyList<int> standings, int match) => standings.Take(PlayersIn(match)).ToArray();

    /// <summary>The standings after <paramref name="match"/>: its players ranked among themselves at the top, those
    /// already out keeping their places below.</summary>
    public static IReadOnlyList<int> After(IReadOnlyList<int> standings, int match, IReadOnlyList<EightScore> scores)
    {
        var playing = PlayersIn(match);
        var ranked = standings.Take(playing)
            .Select(c => scores.Single(s => s.Contestant == c))
            .OrderByDescending(s => s.Points).ThenBy(s => s.Seconds).ThenBy(s => s.Contestant)
            .Select(s => s.Contestant);
        return ranked.Concat(standings.Skip(playing)).ToArray();
    }

    /// <summary>The chooser of a category: the participant with the fewest points, the lower number on a tie.</summary>
    public static int Chooser(IEnumerable<EightScore> participants) =>
        participants.OrderBy(s => s.Points).ThenBy(s => s.Contestant).First().Contestant;

    /// <summary>The standings as "mr" carries them: one digit per position.</summary>
    public static string Digits(IReadOnlyList<int> standings) => string.Concat(standings.Select(c => (char)('0' + c)));
}
