using Server.Programme.Rules;

namespace Server.Programme.Director;

/// <summary>One programme as the operator schedules it.</summary>
/// <param name="BreakSeconds">The wait between one match's end and the next match's opening.</param>
/// <param name="Viewers">Whether viewers take part in the matches ("ve").</param>
/// <param name="TestSeconds">How long before the start contestants may already try the application (test mode).</param>
public sealed record ProgrammePlan(
    string Format,
    DateTimeOffset Start,
    int QuestionsPerMatch,
    int BreakSeconds = ProgrammePlan.DefaultBreakSeconds,
    bool Viewers = true,
    int TestSeconds = 0)
{
    public const int DefaultBreakSeconds = 30;

    public static int DefaultQuestions(string format) => format == ProgrammeFile.Six ? SixResults.Questions : MaxQuestions(format);

    /// <summary>The client has titles and sponsor slots for eight questions per match, four in the six-contestant format.</summary>
    public static int MaxQuestions(string format) => format == ProgrammeFile.Six ? SixResults.Questions : 8;

    public int Matches => Format switch
    {
        ProgrammeFile.Six => SixResults.Contestants,
        ProgrammeFile.Eight => EightStandings.Matches,
        _ => TeamFormat.Matches,
    };

    public int QuestionsNeeded => Matches * QuestionsPerMatch;

    /// <summary>The last match and the one before it, as the client's state line names them.</summary>
    public int LastMatch => Matches;

    /// <summary>Why the plan cannot run, or null.</summary>
    public string? Fault()
    {
        if (!ProgrammeFile.Formats.Contains(Format))
            return $"format must be one of {string.Join(", ", ProgrammeFile.Formats)}";
        if (QuestionsPerMatch < 1 || QuestionsPerMatch > MaxQuestions(Format))
            return $"questionsPerMatch must be 1 to {MaxQuestions(Format)} in format {Format}";
        if (BreakSeconds is < 0 or > 3600)
            return "breakSeconds must be 0 to 3600";
        if (TestSeconds is < 0 or > 86400)
            return "testSeconds must be 0 to 86400";
        return null;
    }
}
