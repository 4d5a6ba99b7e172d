/*
 * Describes a piece of text as a value that ShapedText lays out and ShapedTextCache compares to
 * decide whether a stored layout still fits. Record equality covers every field, so a new colour
 * or box width means shaping again. Of and OfField build looks from the toolkit's combined
 * alignment, which Split divides into two axes. The horizontal part guides the layout, while the
 * vertical part only takes effect in ShapedText.Top, once the box height is known.
 */
using SkiaSharp;

namespace Toolkit.Desktop.Text;

public enum HorizontalAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>Everything that decides how a piece of text is shaped and laid out; equal looks share one layout.</summary>
public readonly record struct TextLook(
    string Text,
    float FontSize,
    bool Bold,
    SKColor Color,
    HorizontalAlign Horizontal,
    VerticalAlign Vertical,
    bool Wrap,
    float BoxWidth,
    bool KeepEndVisible = false)
{
    /// <summary>
    /// Any value not listed, the middle centre included, falls to the last arm and is centred both
    /// ways.
    /// </summary>
    public static (HorizontalAlign, VerticalAlign) Split(Toolkit.Elements.TextAlignment alignment) => alignment switch
    {
        Toolkit.Elements.TextAlignment.UpperLeft => (HorizontalAlign.Left, VerticalAlign.Top),
        Toolkit.Elements.TextAlignment.UpperCenter => (HorizontalAlign.Center, VerticalAlign.Top),
        Toolkit.Elements.TextAlignment.UpperRight => (HorizontalAlign.Right, VerticalAlign.Top),
        Toolkit.Elements.TextAlignment.MiddleLeft => (HorizontalAlign.Left, VerticalAlign.Middle),
        Toolkit.Elements.TextAlignment.MiddleRight => (HorizontalAlign.Right, VerticalAlign.Middle),
        Toolkit.Elements.TextAlignment.LowerLeft => (HorizontalAlign.Left, VerticalAlign.Bottom),
        Toolkit.Elements.TextAlignment.LowerCenter => (HorizontalAlign.Center, VerticalAlign.Bottom),
        Toolkit.Elements.TextAlignment.LowerRight => (HorizontalAlign.Right, VerticalAlign.Bottom),
        _ => (HorizontalAlign.Center, VerticalAlign.Middle),
    };

    /// <summary>
    /// KeepEndVisible stays false here, so centred, unwrapped text 130 wide in a box of 100 starts
    /// at -15; through OfField, left-to-right text starts at -30.
    /// </summary>
    public static TextLook Of(string text, float fontSize, bool bold, SKColor color, Toolkit.Elements.TextAlignment alignment, bool wrap, float boxWidth)
    {
        var (h, v) = Split(alignment);
        return new TextLook(text, fontSize, bold, color, h, v, wrap, boxWidth);
    }

    /// <summary>The one line of an input field: when it outgrows the box, its end (where typing goes) stays in view.</summary>
    public static TextLook OfField(string text, float fontSize, bool bold, SKColor color, Toolkit.Elements.TextAlignment alignment, float boxWidth) =>
        Of(text, fontSize, bold, color, alignment, false, boxWidth) with { KeepEndVisible = true };
}
