/*
 * Keeps one running total per reason. The director calls Count with a constant from here as it
 * turns an input down or notes a resent answer or an odd score claim; the indexer and All read the
 * totals, which are not reset.
 */
using System.Collections.Concurrent;

namespace Server.Programme.Director;

/// <summary>Why inputs were refused or ignored, counted for the operator. Names are the JSON keys of the status.</summary>
public sealed class ProgrammeCounters
{
    public const string Credentials = "credentials";
    public const string NotANumber = "notANumber";
    public const string OutOfRange = "outOfRange";
    public const string NoQuestion = "noQuestion";
    public const string BeforeWindow = "beforeWindow";
    public const string AfterWindow = "afterWindow";
    public const string NotPlaying = "notPlaying";
    public const string Flood = "flood";
    public const string Resent = "resent";
    public const string ScoreMismatch = "scoreMismatch";
    public const string ChoiceIgnored = "choiceIgnored";

    private readonly ConcurrentDictionary<string, long> _counts = new();

    /// <summary>
    /// The first count of a reason stores 1; simultaneous counts are not lost.
    /// </summary>
    public void Count(string what) => _counts.AddOrUpdate(what, 1, (_, n) => n + 1);

    /// <summary>
    /// A reason not counted yet reads as 0.
    /// </summary>
    public long this[string what] => _counts.GetValueOrDefault(what);

    /// <summary>
    /// A new sorted copy, holding only reasons counted so far.
    /// </summary>
    public IReadOnlyDictionary<string, long> All => new SortedDictionary<string, long>(_counts);
}
