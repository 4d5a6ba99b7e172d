namespace Client.Home;

/// <summary>
/// The eight-contestant standings by stage ("nmt", 0 to 3): at stage 0 nobody has played and the table is in
/// contestant order; after match 1 positions 7 and 8 are out, after match 2 positions 5 to 8 (7 and 8 with no
/// points shown), after match 3 everyone but the winner (5 to 8 with no points shown).
/// </summary>
public static class RaceStages
{
    public const int Positions = 8;
    public const int Start = 0, Last = 3;

    /// <summary>The score shown in place of the points of a contestant who went out two stages ago.</summary>
    public const string NoScore = "-";

    public static bool IsStage(int stage) => stage is >= Start and <= Last;

    /// <summary>Whether the contestant at this position (1 to 8) is out of the race at this stage.</summary>
    public static bool IsOut(int stage, int position) => stage switch
    {
        1 => position >= 7,
        2 => position >= 5,
        3 => position >= 2,
        _ => false,
    };

    /// <summary>Whether the position's points give way to <see cref="NoScore"/> at this stage.</summary>
    public static bool HidesScore(int stage, int position) => stage switch
    {
        2 => position >= 7,
        3 => position >= 5,
        _ => false,
    };
}
