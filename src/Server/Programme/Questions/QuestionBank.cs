using Server.Programme.Director;

namespace Server.Programme.Questions;

/// <summary>
/// Number is the key Import matches on; Name is the part it changes.
/// </summary>
public sealed record Category(int Number, string Name);

/// <param name="Added">Questions new to the bank.</param>
/// <param name="Skipped">Questions whose text the bank already holds.</param>
public sealed record ImportResult(int Added, int Skipped);

/// <summary>The question bank, in the server's SQLite file or its PostgreSQL database; both behave alike. It is read
/// afresh for every question of a programme, so an import made while the server runs is drawn from at once. Each
/// category keeps its count and each question a slot, its place 0 to count - 1 in its category, kept dense whatever
/// is added, removed or moved: a draw reads the counts and one slot per category, never the whole bank.</summary>
public abstract class QuestionBank : IQuestionSource
{
    /// <summary>Every question, in the order they were added.</summary>
    public abstract IReadOnlyList<Question> All();

    public abstract IReadOnlyList<Category> Categories();

    public abstract int Count();

    /// <summary>Adds the questions in one transaction and renames the categories given; questions whose text is
    /// already in the bank are skipped. The caller has validated them (<see cref="QuestionFile"/>).</summary>
    public abstract ImportResult Import(IReadOnlyList<Category> categories, IReadOnlyList<Question> questions);

    public abstract int[] Left(IReadOnlyCollection<int> used);

    public abstract QuestionDraw Draw(IReadOnlyCollection<int> used, Random random);

    public abstract Question? Find(int id);

    /// <summary>Per category, its count less the questions asked in it.</summary>
    protected static int[] Left(int[] counts, List<int>[] taken) => [.. counts.Select((n, c) => n - taken[c].Count)];

    /// <summary>The draw over each category's count and the slots already asked in it: a free slot at random per
    /// category that has any, read by <paramref name="atSlot"/> (category, slot).</summary>
    protected static QuestionDraw Draw(int[] counts, List<int>[] taken, Random random, Func<int, int, Question?> atSlot)
    {
        foreach (var slots in taken)
            slots.Sort();
        var left = Left(counts, taken);
        var candidates = new Question?[Rules.CategoryChoice.Categories];
        for (var c = 1; c <= Rules.CategoryChoice.Categories; c++)
            if (left[c - 1] > 0)
                candidates[c - 1] = atSlot(c, FreeSlot(random.Next(left[c - 1]), taken[c - 1]));
        return new QuestionDraw(left, candidates);
    }

    /// <summary>Empty counts and slot lists, one per category.</summary>
    protected static (int[] Counts, List<int>[] Taken) NoCounts() =>
        (new int[Rules.CategoryChoice.Categories], [.. Enumerable.Range(0, Rules.CategoryChoice.Categories).Select(_ => new List<int>())]);

    /// <summary>Whether <paramref name="category"/> is one of the categories drawn from.</summary>
    protected static bool Drawn(int category) => category is >= 1 and <= Rules.CategoryChoice.Categories;

    /// <summary>The <paramref name="k"/>-th slot not taken, counting from 0: every question not yet asked as likely.</summary>
    private static int FreeSlot(int k, List<int> takenInOrder)
    {
        foreach (var t in takenInOrder)
            if (t <= k)
                k++;
        return k;
    }
}
