using Server.Programme.Questions;

namespace Server.Seed;

/// <summary>The demo's question bank: 128 general-knowledge questions of our own, sixteen in each of the eight
/// categories, written into an empty bank.</summary>
public static class QuestionSeed
{
    private const string Resource = "Server.Seed.questions.json";

    public static (IReadOnlyList<Category> Categories, IReadOnlyList<Question> Questions) Read()
    {
        using var stream = typeof(QuestionSeed).Assembly.GetManifestResourceStream(Resource)
            ?? throw new InvalidOperationException($"resource {Resource} missing from the build");
        using var reader = new StreamReader(stream);
        return QuestionFile.ReadJson(reader.ReadToEnd());
    }

    /// <summary>Fills the bank when it is empty; a bank the operator has filled is left alone.</summary>
    public static void Run(QuestionBank bank, Action<string> log)
    {
        if (bank.Count() > 0)
            return;
        var (categories, questions) = Read();
        var result = bank.Import(categories, questions);
        log($"demo questions: {result.Added} in {categories.Count} categories");
    }
}
