namespace Client.Home;

/// <summary>Which half of a match's score plate is lit: none while the match is open, or the winning side's.</summary>
public enum PlateLit
{
    None,
    Side1,
    Side2,
}

/// <summary>
/// The team format's knockout bracket: match 1 is team 1 against team 2, match 2 team 3 against team 4, and the
/// final (match 3) the winner of match 1 (side 1) against the winner of match 2 (side 2). A match's winner mark
/// ("WIN") is the winning team, or 0 while the match is open.
/// </summary>
public static class Bracket
{
    public const int Open = 0;
    public const int Matches = 3;

    /// <summary>Whether the mark names nobody (0) or a team of the match: 1 or 2, 3 or 4, or any of the four in the final.</summary>
    public static bool IsMark(int match, int mark) => mark == Open || match switch
    {
        1 => mark is 1 or 2,
        2 => mark is 3 or 4,
        3 => mark is >= 1 and <= 4,
        _ => false,
    };

    /// <summary>The lit half of match 1 or 2: side 1 when its first team won, side 2 when its second did.</summary>
    public static PlateLit SemiFinalPlate(int match, int mark) => (match, mark) switch
    {
        (1, 1) or (2, 3) => PlateLit.Side1,
        (1, 2) or (2, 4) => PlateLit.Side2,
        _ => PlateLit.None,
    };

    /// <summary>The lit half of the final: side 1 for team 1 or 2, side 2 for team 3 or 4.</summary>
    public static PlateLit FinalPlate(int mark) => mark switch
    {
        1 or 2 => PlateLit.Side1,
        >= 3 => PlateLit.Side2,
        _ => PlateLit.None,
    };

    /// <summary>The final is drawn once both semi-finals have a winner; until then the cup stands in its place.</summary>
    public static bool FinalIsSet(int mark1, int mark2) => mark1 != Open && mark2 != Open;
}
