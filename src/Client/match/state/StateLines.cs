using Protocol;
using System.Globalization;

namespace Client.Match;

/// <summary>
/// The home screen's state line while a programme runs: which match is on, which has ended, which comes next.
/// The texts keep their blanks; a match number follows them as the server sent it.
/// </summary>
public static class StateLines
{
    public const string Running = " تجری الآن المسابقة ";
    public const string RunningLast = " تجری الآن المسابقة الأخیرة ";
    public const string Ended = " نهایة المسابقة ";

    /// <summary>The end of the last duel as the duel results say it (two leading blanks).</summary>
    public const string EndedLastDuel = "  نهایة المسابقة الأخیرة ";

    /// <summary>The end of the last match as the programme end says it.</summary>
    public const string EndedLast = " نهایة المسابقة الأخیرة ";

    public const string Awaiting = " بانتظار بدایة المسابقة ";
    public const string AwaitingLast = " بانتظار بدایة المسابقة الأخیرة ";

    /// <summary>A match is on (its opening, a question, a question's results).</summary>
    public static string MatchRunning(string nm) => nm == "3" ? RunningLast : Running + nm;

    /// <summary>A duel has ended.</summary>
    public static string MatchEnded(string nm) => nm == "3" ? EndedLastDuel : Ended + nm;

    /// <summary>
    /// After a match's end: the match awaited next, the awaited last match, or the end of the last one. The
    /// six-contestant format has six matches, the others three. Null leaves the line as it is.
    /// </summary>
    public static string? AfterMatch(string format, string nmText, int nm)
    {
        if (format == ProgrammeFormat.Six)
        {
            return nm switch
            {
                <= 4 => Awaiting + (nm + 1).ToString(CultureInfo.InvariantCulture),
                5 => AwaitingLast,
                6 => EndedLast,
                _ => null,
            };
        }
        return nmText switch
        {
            "2" => AwaitingLast,
            "3" => EndedLast,
            _ => Awaiting + (nm + 1).ToString(CultureInfo.InvariantCulture),
        };
    }
}

/// <summary>The results card's two lines: which match, and which question has just ended.</summary>
public static class ResultLines
{
    public const string Match = " المسابقة ";
    public const string MatchLast = " المسابقة الأخیرة ";
    public const string QuestionEnded = " إنتهاء السؤال ";

    // The six-contestant format's last match is its sixth; for the others the card keeps number 7 as the last.
    public static string MatchLine(string format, int nm) =>
        (format != ProgrammeFormat.Six && nm == 7) || (format == ProgrammeFormat.Six && nm == 6) ? MatchLast : Match + nm.ToString(CultureInfo.InvariantCulture);

    public static string QuestionLine(int nq) => QuestionEnded + nq.ToString(CultureInfo.InvariantCulture);
}
