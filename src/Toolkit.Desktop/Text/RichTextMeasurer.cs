using System.Numerics;
using SkiaSharp;
using Toolkit.Input;

namespace Toolkit.Desktop.Text;

/// <summary>Places the caret where a press lands, with the same shaping and padding the renderer draws with.</summary>
public sealed class RichTextMeasurer : ITextMeasurer
{
    /// <summary>Space between an input field's edge and its text.</summary>
    public const float FieldPadding = 14;

    public int CaretIndexAt(string text, Toolkit.Input.TextStyle style, Vector2 boxSize, Vector2 point)
    {
        if (text.Length == 0)
            return 0;
        float width = Math.Max(boxSize.X - 2 * FieldPadding, 1);
        var shaped = new ShapedText(TextLook.OfField(text, style.FontSize, style.Bold, SKColors.Black, style.Alignment, width));
        float y = Math.Clamp(point.Y - shaped.Top(boxSize.Y), 0, Math.Max(shaped.Height - 1, 0));
        return shaped.IndexAt(point.X - FieldPadding, y);
    }
}
