using System.Globalization;

namespace Client.Home;

/// <summary>
/// The home screen's state line: where the programme stands, by its format, the match number and the state code
/// ("0" waiting for the programme, "1" a match running, "2" a match ended, "3" waiting for the next match). The
/// texts keep their leading and trailing blanks; a match number follows the trailing blank directly.
/// </summary>
public static class StateLine
{
    public const string RunningLast = " تجری الآن المسابقة الأخیرة ";
    public const string EndedLast = " نهایة المسابقة الأخیرة ";
    public const string AwaitingProgramme = " بانتظار بدایة البرنامج ";
    public const string Running = " تجری الآن المسابقة ";
    public const string Ended = " نهایة المسابقة ";
    public const string Awaiting = " بانتظار بدایة المسابقة ";
    public const string AwaitingLast = " بانتظار بدایة المسابقة الأخیرة ";

    /// <summary>The six-contestant format plays six matches, every other format three.</summary>
    public static (string Last, string BeforeLast) Matches(string format) => format == Protocol.ProgrammeFormat.Six ? ("6", "5") : ("3", "2");

    /// <summary>The line for match <paramref name="nm"/> in state <paramref name="s"/>; null leaves the line as it is.</summary>
    public static string? Text(string format, string nm, string s)
    {
        var (last, beforeLast) = Matches(format);
        if (nm == last)
        {
            return s switch
            {
                "1" => RunningLast,
                "2" or "3" => EndedLast,
                _ => null,
            };
        }
        return s switch
        {
            "0" => AwaitingProgramme,
            "1" => Running + nm,
            "2" => Ended + nm,
            "3" when nm == beforeLast => AwaitingLast,
            "3" => int.TryParse(nm, NumberStyles.Integer, CultureInfo.InvariantCulture, out var match) && match < int.MaxValue
                ? Awaiting + (match + 1).ToString(CultureInfo.InvariantCulture)
                : null,
            _ => null,
        };
    }
}
