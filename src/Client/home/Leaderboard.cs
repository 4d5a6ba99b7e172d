namespace Client.Home;

/// <summary>The leaderboard list's geometry: rows of 56 px, 62 px apart, and under fewer than ten places a 30 px closing
/// line, which fits the list's view whole when five places fill it.</summary>
public static class Leaderboard
{
    public const float RowPitch = 62, RowHeight = 56, NoteGap = 2, NoteHeight = 30;

    /// <summary>The top of row <paramref name="index"/> (0 the first) inside the list.</summary>
    public static float RowTop(int index) => index * RowPitch;

    /// <summary>Whether the closing line shows under <paramref name="shown"/> places.</summary>
    public static bool HasNote(int shown) => shown < MenuScreen.Places;

    /// <summary>The top of the closing line, just under the last place shown.</summary>
    public static float NoteTop(int shown) => shown <= 0 ? 0 : RowTop(shown - 1) + RowHeight + NoteGap;

    /// <summary>The list's height, so that it scrolls no further than its last line.</summary>
    public static float ContentHeight(int shown) =>
        HasNote(shown) ? NoteTop(shown) + NoteHeight : RowTop(MenuScreen.Places - 1) + RowHeight;
}
