using Client.Core;
using Toolkit.Content;

namespace Client.Home;

/// <summary>The race board "Canvas/race" of the home scene: the rows and the bracket code fills, by programme format.</summary>
public static class RaceScreen
{
    public const string PlayThe16 = "play the16";
    public const string PlayThe16Out = "play the16 3";
    public const string The16Hidden = "the16";
    public const string PlayRace = "play race";
    public const string ReverseSpeedRace = "reverse speed race";
    public const string Line = "line";
    public const string LineR = "line r";
    public const string Cup = "cup";
    public const string ReverseSpeedCup = "reverse speed cup";

    public static readonly ScreenPath Race = new("Canvas/race", SceneNames.MenuOnly);

    /// <summary>The groups, one per format; only the current format's is shown.</summary>
    public static readonly ScreenPath BracketGroup = Race.Child("matchs");
    public static readonly ScreenPath StandingsGroup = Race.Child("matchs t");
    public static readonly ScreenPath RankingGroup = Race.Child("matchs m");

    /// <summary>A place of the six-contestant ranking, place p at entry p − 1; its question marks, question q at entry q − 1.</summary>
    public sealed record RankingRow(ScreenPath Root, ScreenPath Flag, ScreenPath Picture, ScreenPath Time, ScreenPath Name, ScreenPath[] Marks);

    /// <summary>A position of the eight-contestant standings, position j at entry j − 1, and the plate behind it.</summary>
    public sealed record StandingRow(ScreenPath Root, ScreenPath Name, ScreenPath Score, ScreenPath Position, ScreenPath Picture, ScreenPath Flag, ScreenPath Plate);

    /// <summary>A match of the bracket: the sides' flags and pictures, the two scores and the score plate.</summary>
    public sealed record BracketMatch(ScreenPath Root, ScreenPath Flag1, ScreenPath Flag2, ScreenPath Picture1, ScreenPath Picture2, ScreenPath Score1, ScreenPath Score2, ScreenPath Plate);

    public static readonly RankingRow[] RankingRows = [.. Enumerable.Range(1, 6).Select(p =>
    {
        var root = Race.Child($"matchs m/matchs ({p})", PlayThe16, The16Hidden);
        return new RankingRow(root, root.Child("country pic/country"), root.Child("pic m/pic"), root.Child("time"), root.Child("name"),
            [.. Enumerable.Range(1, 4).Select(q => root.Child($"ques ({q})"))]);
    })];

    public static readonly StandingRow[] StandingRows = [.. Enumerable.Range(1, 8).Select(j =>
    {
        var root = Race.Child($"matchs t/P/p ({j})", PlayThe16, PlayThe16Out, The16Hidden);
        return new StandingRow(root, root.Child("name"), root.Child("score"), root.Child("r"), root.Child("pic m/pic"), root.Child("country pic/country"),
            Race.Child($"matchs t/BG/p ({j})", PlayThe16, The16Hidden));
    })];

    /// <summary>Match 1 (team 1 against team 2), match 2 (team 3 against team 4) and match 3, the final.</summary>
    public static readonly BracketMatch[] Matches =
    [
        MatchAt("matchs/match 1-2/match (1)"),
        MatchAt("matchs/match 3-4/match (2)"),
        MatchAt("matchs/win 1-2/match (3)"),
    ];

    public static readonly ScreenPath LineDown = Race.Child("matchs/win 1-2/line down", Line, LineR);
    public static readonly ScreenPath LineUp = Race.Child("matchs/win 1-2/line up", Line, LineR);
    public static readonly ScreenPath CupPath = Race.Child("matchs/win 1-2/cup", Cup, ReverseSpeedCup);

    /// <summary>Every object of the rows and matches, for the check of declared paths, which looks in static fields only.</summary>
    public static readonly ScreenPath[] RowObjects =
    [
        .. RankingRows.SelectMany(r => new[] { r.Root, r.Flag, r.Picture, r.Time, r.Name }.Concat(r.Marks)),
        .. StandingRows.SelectMany(r => new[] { r.Root, r.Name, r.Score, r.Position, r.Picture, r.Flag, r.Plate }),
        .. Matches.SelectMany(m => new[] { m.Root, m.Flag1, m.Flag2, m.Picture1, m.Picture2, m.Score1, m.Score2, m.Plate }),
    ];

    private static BracketMatch MatchAt(string relative)
    {
        var root = Race.Child(relative, PlayRace, ReverseSpeedRace);
        return new BracketMatch(root, root.Child("player 1/country pic/country"), root.Child("player 2/country pic/country"),
            root.Child("player 1/pic/pic"), root.Child("player 2/pic/pic"), root.Child("score/score1"), root.Child("score/score2"), root.Child("score"));
    }
}
