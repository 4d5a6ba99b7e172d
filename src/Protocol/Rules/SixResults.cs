namespace Protocol;

/// <param name="Right">Whether the studio contestant answered right.</param>
/// <param name="SecondsLeft">Whole seconds left on the clock when the contestant answered.</param>
public sealed record SixResult(bool Right, int SecondsLeft);

/// <summary>The six-contestant format's race data per contestant: "mq" has one mark per question ('0' not yet
/// answered, '1' wrong, '2' right) and a fifth that is '1' once all four are in, when the time counts in the ranking;
/// "mt" is the seconds left summed. <see cref="SixRanking"/> reads them back.</summary>
public static class SixResults
{
    public const int Contestants = 6;
    public const int Questions = 4;
    public const char NotAnswered = '0', Wrong = '1', Right = '2';
    public const char TimeCounts = '1', TimeDoesNotCount = '0';

    public static string Marks(IReadOnlyList<SixResult?> results)
    {
        var marks = new char[Questions + 1];
        for (var q = 0; q < Questions; q++)
            marks[q] = q < results.Count && results[q] is { } r ? (r.Right ? Right : Wrong) : NotAnswered;
        marks[Questions] = Complete(results) ? TimeCounts : TimeDoesNotCount;
        return new string(marks);
    }

    public static int Seconds(IReadOnlyList<SixResult?> results) => results.Sum(r => r?.SecondsLeft ?? 0);

    private static bool Complete(IReadOnlyList<SixResult?> results) =>
        results.Count >= Questions && results.Take(Questions).All(r => r is not null);
}
