namespace Server.Programme.Questions;

/// <param name="Category">1 to 8.</param>
/// <param name="Right">Number of the right answer, 1 to 4.</param>
/// <param name="Points">What the question is worth.</param>
public sealed record Question(int Id, int Category, string Text, IReadOnlyList<string> Answers, int Right, int Points);
