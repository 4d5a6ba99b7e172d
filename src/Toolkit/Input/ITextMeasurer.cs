using System.Globalization;
using System.Numerics;
using Toolkit.Elements;

namespace Toolkit.Input;

public readonly record struct TextStyle(float FontSize, bool Bold, TextAlignment Alignment, bool Wrap);

/// <summary>Maps a point in a text box to a caret position; the renderer knows the real glyph widths.</summary>
public interface ITextMeasurer
{
    /// <summary>
    /// The UTF-16 index in <paramref name="text"/> of the caret place nearest to <paramref name="point"/>,
    /// which is relative to the top-left corner of a box of <paramref name="boxSize"/>.
    /// </summary>
    int CaretIndexAt(string text, TextStyle style, Vector2 boxSize, Vector2 point);
}

/// <summary>
/// One line of equally wide characters, right to left when the text starts with a right-to-left letter.
/// Good enough for headless runs; the desktop renderer supplies a measuring one.
/// </summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public int CaretIndexAt(string text, TextStyle style, Vector2 boxSize, Vector2 point)
    {
        var bounds = TextBoundaries.Of(text);
        var count = bounds.Count - 1;
        var charWidth = style.FontSize * 0.55f;
        var width = count * charWidth;
        var left = style.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => 0f,
            TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => boxSize.X - width,
            _ => (boxSize.X - width) / 2,
        };
        var slot = charWidth <= 0 ? 0 : (int)MathF.Round((point.X - left) / charWidth);
        slot = Math.Clamp(slot, 0, count);
        if (TextBoundaries.IsRightToLeft(text)) slot = count - slot;
        return bounds[slot];
    }
}

/// <summary>User-perceived character boundaries, so the caret never splits a surrogate pair or a letter from its marks.</summary>
public static class TextBoundaries
{
    /// <summary>0, each boundary, text.Length.</summary>
    public static IReadOnlyList<int> Of(string text)
    {
        var list = new List<int> { 0 };
        var i = 0;
        while (i < text.Length)
        {
            i += StringInfo.GetNextTextElementLength(text, i);
            list.Add(i);
        }
        return list;
    }

    public static int Count(string text) => Of(text).Count - 1;

    public static int Previous(string text, int index)
    {
        var prev = 0;
        foreach (var b in Of(text))
        {
            if (b >= index) break;
            prev = b;
        }
        return prev;
    }

    public static int Next(string text, int index)
    {
        foreach (var b in Of(text))
            if (b > index) return b;
        return text.Length;
    }

    /// <summary>Snaps an index to the nearest boundary at or before it.</summary>
    public static int Snap(string text, int index)
    {
        index = Math.Clamp(index, 0, text.Length);
        var best = 0;
        foreach (var b in Of(text))
        {
            if (b > index) break;
            best = b;
        }
        return best;
    }

    /// <summary>The direction of the first strong letter (Arabic, Hebrew: right to left).</summary>
    public static bool IsRightToLeft(string text)
    {
        foreach (var ch in text)
        {
            if (IsRtlChar(ch)) return true;
            if (char.IsLetter(ch)) return false;
        }
        return false;
    }

    private static bool IsRtlChar(char c) =>
        c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';
}
