using SkiaSharp;
using Topten.RichTextKit;

namespace Toolkit.Desktop.Text;

/// <summary>
/// One piece of text shaped by RichTextKit (bidirectional order, HarfBuzz joining, font
/// fallback to the shipped fonts) and laid out in a box of the look's width.
/// Wrapped text breaks at the box width; unwrapped text keeps one line and may overhang.
/// </summary>
public sealed class ShapedText
{
    // The text engine keeps shared shaping state of its own: one layout at a time, whichever thread asks.
    private static readonly Lock Shaping = new();

    public ShapedText(TextLook look)
    {
        Look = look;
        lock (Shaping)
            Block = Shape(look);
        bool wrapped = look.Wrap && look.BoxWidth > 0;
        // A block without a width is as wide as its text: place it in the box by alignment.
        Left = wrapped ? 0 : look.Horizontal switch
        {
            HorizontalAlign.Left => 0,
            HorizontalAlign.Right => look.BoxWidth - Block.MeasuredWidth,
            _ => (look.BoxWidth - Block.MeasuredWidth) / 2f,
        };
        // Right-to-left text ends on the left, left-to-right text on the right.
        if (look.KeepEndVisible && Block.MeasuredWidth > look.BoxWidth)
            Left = Toolkit.Input.TextBoundaries.IsRightToLeft(look.Text) ? 0 : look.BoxWidth - Block.MeasuredWidth;
    }

    private static TextBlock Shape(TextLook look)
    {
        bool wrapped = look.Wrap && look.BoxWidth > 0;
        var block = new TextBlock
        {
            Alignment = look.Horizontal switch
            {
                HorizontalAlign.Left => TextAlignment.Left,
                HorizontalAlign.Right => TextAlignment.Right,
                _ => TextAlignment.Center,
            },
            BaseDirection = TextDirection.Auto,
            MaxWidth = wrapped ? look.BoxWidth : null,
        };
        block.AddText(look.Text, new Style
        {
            FontSize = look.FontSize,
            FontWeight = look.Bold ? 700 : 400,
            TextColor = look.Color,
        });
        block.Layout();
        return block;
    }

    public TextLook Look { get; }
    public TextBlock Block { get; }

    /// <summary>Where the block starts, from the left of the box.</summary>
    public float Left { get; }

    public float Width => Block.MeasuredWidth;
    public float Height => Block.MeasuredHeight;

    /// <summary>Glyph ids in visual order, as shaped (joined Arabic forms differ from isolated ones).</summary>
    public IReadOnlyList<ushort> Glyphs =>
        Block.FontRuns.SelectMany(run => run.Glyphs.ToArray()).ToArray();

    public float Top(float boxHeight) => Look.Vertical switch
    {
        VerticalAlign.Middle => (boxHeight - Height) / 2f,
        VerticalAlign.Bottom => boxHeight - Height,
        _ => 0f,
    };

    /// <summary>Draws the text in a box whose top-left corner is at <paramref name="origin"/>.</summary>
    public void Paint(SKCanvas canvas, SKPoint origin, float boxHeight, TextPaintOptions? options = null) =>
        Block.Paint(canvas, new SKPoint(origin.X + Left, origin.Y + Top(boxHeight)), options ?? TextPaintOptions.Default);

    /// <summary>X of the caret before UTF-16 index <paramref name="index"/>, from the left of the box.</summary>
    public float CaretX(int index)
    {
        var info = Block.GetCaretInfo(new CaretPosition(CodePoints.ToCodePointIndex(Look.Text, index)));
        return Left + (info.IsNone ? 0 : info.CaretXCoord);
    }

    /// <summary>The UTF-16 index of the caret place nearest to <paramref name="x"/> (from the left of the box).</summary>
    public int IndexAt(float x, float y)
    {
        var hit = Block.HitTest(x - Left, y);
        return CodePoints.ToUtf16Index(Look.Text, hit.ClosestCodePointIndex);
    }
}

/// <summary>RichTextKit counts code points; the toolkit counts UTF-16 units.</summary>
public static class CodePoints
{
    public static int ToCodePointIndex(string text, int utf16Index)
    {
        int end = Math.Clamp(utf16Index, 0, text.Length), count = 0;
        for (int i = 0; i < end; i++)
            if (!char.IsLowSurrogate(text[i]))
                count++;
        return count;
    }

    public static int ToUtf16Index(string text, int codePointIndex)
    {
        if (codePointIndex <= 0)
            return 0;
        int seen = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsLowSurrogate(text[i]))
                continue;
            if (seen == codePointIndex)
                return i;
            seen++;
        }
        return text.Length;
    }
}
