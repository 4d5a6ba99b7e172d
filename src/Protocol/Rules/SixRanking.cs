using System.Globalization;

namespace Protocol;

/// <summary>
/// The six-contestant format's ranking, worked out on the client from each contestant's <see cref="SixResults"/>
/// ("mq": four question marks, then whether the time counts) and time ("mt"). A right answer is worth 6 points and a wrong
/// one −1; a contestant whose time counts is keyed by points × 121 + time, one whose time does not by
/// points × 81 + 80, and one with no points has no key and comes after every keyed one, in contestant order.
/// </summary>
public static class SixRanking
{
    private const int Contestants = SixResults.Contestants;
    private const int Questions = SixResults.Questions;
    public const int WrongPoints = -1, RightPoints = 6;
    public const int TimedWeight = 121, UntimedWeight = 81, UntimedBonus = 80;

    /// <summary>The key of a contestant without one, before the places are taken: contestant c gets −727 − (c − 1).</summary>
    public const int FirstUnkeyed = -727;

    /// <summary>Keys below this take no place.</summary>
    public const int Lowest = -750;

    /// <summary>The key of a contestant whose place is taken.</summary>
    public const int Taken = -800;

    // The highest time whose key still fits a 32-bit number at the highest points.
    private const int LongestTime = int.MaxValue - Questions * RightPoints * TimedWeight;

    /// <summary>Results of five characters or more and a time that is a whole number of at least 0; anything else is no result.</summary>
    public static bool IsReadable(string results, string time) =>
        results.Length >= Questions + 1 && Time(time) is not null;

    /// <summary>The time as a number, or null when it is not a whole number from 0 to the longest one a key can carry.</summary>
    public static int? Time(string time) =>
        int.TryParse(time, NumberStyles.None, CultureInfo.InvariantCulture, out var t) && t <= LongestTime ? t : null;

    /// <summary>The points after each of the four questions in turn; the last is the contestant's points.</summary>
    public static int[] RunningPoints(string results)
    {
        var running = new int[Questions];
        var points = 0;
        for (var q = 0; q < Questions; q++)
        {
            points += results[q] switch { SixResults.Wrong => WrongPoints, SixResults.Right => RightPoints, _ => 0 };
            running[q] = points;
        }
        return running;
    }

    /// <summary>The ranking key of readable results; 0 for no points or a fifth character that is neither '1' nor '0'.</summary>
    public static int Key(string results, int time)
    {
        var points = RunningPoints(results)[^1];
        if (points == 0)
            return 0;
        return results[Questions] switch
        {
            SixResults.TimeCounts => points * TimedWeight + time,
            SixResults.TimeDoesNotCount => points * UntimedWeight + UntimedBonus,
            _ => 0,
        };
    }

    /// <summary>
    /// Takes the places 1 to 6 from a working copy of the keys: the keys of 0 become −727 − (c − 1); each place
    /// goes to the highest key of at least −750, scanned from contestant 6 down so that on equal keys the lower
    /// number wins, and that key becomes −800. Returns the contestant number at each place (0 where none qualified).
    /// </summary>
    public static int[] Places(int[] keys)
    {
        for (var c = 1; c <= Contestants; c++)
            if (keys[c - 1] == 0)
                keys[c - 1] = FirstUnkeyed - (c - 1);
        var places = new int[Contestants];
        for (var p = 1; p <= Contestants; p++)
        {
            var best = 0;
            for (var c = Contestants; c >= 1; c--)
            {
                var key = keys[c - 1];
                if (key >= Lowest && key != Taken && (best == 0 || key >= keys[best - 1]))
                    best = c;
            }
            if (best == 0)
                break;
            places[p - 1] = best;
            keys[best - 1] = Taken;
        }
        return places;
    }
}
