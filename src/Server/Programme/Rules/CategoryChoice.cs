namespace Server.Programme.Rules;

/// <summary>Which category the next question comes from.</summary>
public static class CategoryChoice
{
    public const int Categories = 8;

    /// <summary>With no valid choice: the category with the most questions left, the lower number on a tie; 0 when
    /// every category is empty.</summary>
    public static int Fallback(IReadOnlyList<int> left)
    {
        var best = 0;
        for (var c = 1; c <= Categories; c++)
            if (left[c - 1] > 0 && (best == 0 || left[c - 1] > left[best - 1]))
                best = c;
        return best;
    }

    /// <summary>The viewers' choice: the category most of them pressed, the lower number on a tie; 0 without votes.</summary>
    public static int Majority(IReadOnlyList<int> votes)
    {
        var best = 0;
        for (var c = 1; c <= Categories; c++)
            if (votes[c - 1] > 0 && (best == 0 || votes[c - 1] > votes[best - 1]))
                best = c;
        return best;
    }

    public static bool IsOpen(int category, IReadOnlyList<int> left) => category is >= 1 and <= Categories && left[category - 1] > 0;
}
