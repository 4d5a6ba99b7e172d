using SkiaSharp;
using Topten.RichTextKit;

namespace Toolkit.Desktop.Text;

/// <summary>
/// One piece of text shaped by RichTextKit (bidirectional order, HarfBuzz joining, font
/// fallback to the shipped fonts) and laid out in a box.
/// </summary>
public sealed class ShapedText
{
    public ShapedText(TextStyle style)
    {
        Style = style;
        Block = new TextBlock
        {
            Alignment = style.Horizontal switch
            {
                HorizontalAlign.Left => TextAlignment.Left,
                HorizontalAlign.Right => TextAlignment.Right,
                _ => TextAlignment.Center,
            },
            BaseDirection = TextDirection.Auto,
            MaxWidth = style.BoxWidth > 0 ? style.BoxWidth : null,
            MaxLines = style.Wrap ? null : 1,
        };
        Block.AddText(style.Text, new Style
        {
            FontSize = style.FontSize,
            FontWeight = style.Bold ? 700 : 400,
            TextColor = style.Color,
        });
        Block.Layout();
    }

    public TextStyle Style { get; }
    public TextBlock Block { get; }

    public float Width => Block.MeasuredWidth;
    public float Height => Block.MeasuredHeight;

    /// <summary>Glyph ids in visual order, as shaped (joined Arabic forms differ from isolated ones).</summary>
    public IReadOnlyList<ushort> Glyphs =>
        Block.FontRuns.SelectMany(run => run.Glyphs.ToArray()).ToArray();

    /// <summary>Draws the text in a box whose top-left corner is at the origin of the canvas.</summary>
    public void Paint(SKCanvas canvas, float boxHeight, TextPaintOptions? options = null)
    {
        float y = Style.Vertical switch
        {
            VerticalAlign.Middle => (boxHeight - Height) / 2f,
            VerticalAlign.Bottom => boxHeight - Height,
            _ => 0f,
        };
        // Without a width the block is laid out at its natural width: place it by alignment ourselves.
        Block.Paint(canvas, new SKPoint(0, y), options ?? TextPaintOptions.Default);
    }

    /// <summary>X position, from the left of the box, of the caret before code point <paramref name="index"/>.</summary>
    public float CaretX(int index)
    {
        var info = Block.GetCaretInfo(new CaretPosition(Math.Clamp(index, 0, Block.Length)));
        return info.IsNone ? 0 : info.CaretXCoord;
    }
}
