namespace Client.Match;

/// <summary>
/// The eight-contestant format's standings ("mr": eight contestant numbers by position, one digit each) and who
/// of the eight still plays: everyone in match 1, all but positions 7 and 8 in match 2, all but positions 5 to 8
/// in match 3.
/// </summary>
public static class Standings
{
    public const int Positions = 8;

    /// <summary>The eight digits of "mr"; null when it is not eight decimal digits.</summary>
    public static int[]? Parse(string mr)
    {
        if (mr.Length != Positions || !mr.All(char.IsAsciiDigit))
            return null;
        return [.. mr.Select(c => c - '0')];
    }

    public static bool TakesPart(string match, int contestant, IReadOnlyList<int> standings) => match switch
    {
        "1" => true,
        "2" => !OutAt(standings, 7, 8).Contains(contestant),
        "3" => !OutAt(standings, 5, 8).Contains(contestant),
        _ => false,
    };

    // Positions count from 1.
    private static IEnumerable<int> OutAt(IReadOnlyList<int> standings, int from, int to) =>
        Enumerable.Range(from, to - from + 1).Select(position => standings[position - 1]);
}
