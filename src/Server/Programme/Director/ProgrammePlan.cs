using Protocol;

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

    /// <summary>How far in the past a new programme may start: a start typed a moment ago still goes live at once.</summary>
    public static readonly TimeSpan LatePast = TimeSpan.FromMinutes(1);

    /// <summary>How far ahead a programme may be scheduled; the home countdown's minute count holds this easily.</summary>
    public static readonly TimeSpan FarthestAhead = TimeSpan.FromDays(365);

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

    /// <summary>Why the plan cannot be scheduled <paramref name="now"/>, or null: besides <see cref="Fault()"/>, a start
    /// more than a minute past or more than a year ahead. (A resumed programme has long since started.)</summary>
    public string? Fault(DateTimeOffset now)
    {
        if (Fault() is { } fault)
            return fault;
        if (Start < now - LatePast)
            return $"start {Start:yyyy-MM-ddTHH:mm:ssZ} is in the past; give a time from now on";
        if (Start > now + FarthestAhead)
            return $"start {Start:yyyy-MM-ddTHH:mm:ssZ} is more than a year ahead";
        return null;
    }
}
