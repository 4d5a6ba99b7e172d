namespace Client.Home;

/// <summary>The leaderboard list's geometry: rows of 56 px, 62 px apart, and the closing line under fewer than ten places.</summary>
public static class Leaderboard
{
    public const float RowPitch = 62, RowHeight = 56;

    /// <summary>Rows the list holds for <paramref name="shown"/> places: one more for the closing line when there are fewer than ten.</summary>
    public static int Rows(int shown) => Math.Min(shown + 1, MenuScreen.Places);

    /// <summary>The top of row <paramref name="index"/> (0 the first) inside the list.</summary>
    public static float RowTop(int index) => index * RowPitch;

    /// <summary>The list's height for that many rows, so that it scrolls no further than its last row.</summary>
    public static float ContentHeight(int rows) => rows <= 0 ? 0 : RowTop(rows - 1) + RowHeight;
}
