/*
 * Draws the parts of form controls that are not pictures: a field's line with its selection and
 * caret, a drop-down's caption, arrow and open list, and the check box. Text is shaped through the
 * shared cache, which is asked with a key object and a look. A typed line or a caption uses its
 * element as the key, while placeholders and list rows get key objects from the two weak tables.
 * LineOf and CaptionOf give key or look without drawing, so the same text can also be shaped ahead
 * of time.
 */
using System.Runtime.CompilerServices;
using SkiaSharp;
using Toolkit.Desktop.Text;
using Toolkit.Elements;

namespace Toolkit.Desktop.Rendering;

/// <summary>Input fields (text or placeholder, selection, caret, masking), drop-downs and plain check boxes.</summary>
internal sealed class FieldDrawing(ShapedTextCache texts)
{
    /// <summary>Space between a field's edge and its text; the text measurer uses the same.</summary>
    public const float Padding = RichTextMeasurer.FieldPadding;

    private static readonly SKColor SelectionColor = new(0x3D, 0x8B, 0xFF, 0x70);
    // Placeholders and list rows need layouts of their own, kept as long as their element lives.
    private readonly ConditionalWeakTable<InputField, object> _placeholderKeys = new();
    /// <summary>
    /// One key per visible row position, not per option, so scrolling a long list adds no keys.
    /// </summary>
    private readonly ConditionalWeakTable<Dropdown, List<object>> _rowKeys = new();
    /// <summary>
    /// Shared by the drawing methods of this instance, so each sets the colour before it draws.
    /// </summary>
    private readonly SKPaint _fill = new() { IsAntialias = true };

    public static SKRect TextBox(SKRect field) => new(field.Left + Padding, field.Top, field.Right - Padding, field.Bottom);

    /// <summary>The layout a field's line is drawn with, under the key it is cached by.</summary>
    public (object Key, TextLook Look) LineOf(InputField field, SKRect rect)
    {
        // An empty field shows its placeholder, in the placeholder's colour and under a key of its
        // own. The fade is not part of the look, so a fading field keeps its layout.
        string display = field.DisplayText;
        bool empty = display.Length == 0;
        return (empty ? KeyFor(field) : field, TextLook.OfField(
            empty ? field.Placeholder : display,
            field.FontSize, field.Bold,
            (empty ? field.PlaceholderColor : field.Color).ToSk(),
            field.Alignment, TextBox(rect).Width));
    }

    public void DrawInput(SKCanvas canvas, InputField field, SKRect rect, float alpha, double time)
    {
        var box = TextBox(rect);
        bool empty = field.DisplayText.Length == 0;
        var (key, look) = LineOf(field, rect);
        var shaped = texts.Get(key, look);

        canvas.Save();
        // Text too long for the field is cut at its edge. The clip is the whole field and not the
        // text box, so a caret at the end of the line keeps its full width.
        canvas.ClipRect(rect);
        if (!empty && field.IsFocused && field.HasSelection)
        {
            // Selection positions count in the stored text and must be mapped to the displayed
            // text, which may be masked. In right-to-left text the start can lie to the right of
            // the end, hence Min and Max below. The bar is drawn before the text so that it lies
            // behind it.
            float a = box.Left + shaped.CaretX(field.ToDisplayIndex(field.SelectionStart));
            float b = box.Left + shaped.CaretX(field.ToDisplayIndex(field.SelectionEnd));
            float top = box.Top + shaped.Top(box.Height);
            // The selection colour is translucent already, so the fade multiplies its alpha: 112
            // at half opacity gives 56.
            _fill.Color = SelectionColor.WithAlpha((byte)(SelectionColor.Alpha * alpha));
            canvas.DrawRect(new SKRect(Math.Min(a, b), top, Math.Max(a, b), top + shaped.Height), _fill);
        }
        if (!string.IsNullOrEmpty(shaped.Look.Text))
            SceneRenderer.WithAlpha(canvas, rect, alpha, () => shaped.Paint(canvas, box.Location, box.Height));

        if (field.IsFocused && CaretOn(time))
        {
            // In an empty field the shaped text is the placeholder, whose caret positions mean
            // nothing for typing, so the alignment alone places the caret.
            float x = empty ? CaretForEmpty(shaped, box) : box.Left + shaped.CaretX(field.ToDisplayIndex(field.Caret));
            // The height follows the font size and not the shaped line, so it is the same with or
            // without text: size 40 gives a caret 50 high.
            float height = field.FontSize * 1.25f;
            float y = box.MidY - height / 2;
            _fill.Color = field.Color.ToSk(alpha);
            canvas.DrawRect(new SKRect(x - 1, y, x + 1, y + height), _fill);
        }
        canvas.Restore();
    }

    /// <summary>The caret blinks once a second while its field has the keyboard: shown for 0.6 s, hidden for 0.4 s.</summary>
    public static bool CaretOn(double seconds) => seconds % 1.0 < 0.6;

    private static float CaretForEmpty(ShapedText placeholder, SKRect box) => placeholder.Look.Horizontal switch
    {
        HorizontalAlign.Left => box.Left,
        HorizontalAlign.Right => box.Right,
        _ => box.MidX,
    };

    /// <summary>
    /// The table makes the key once and returns the same object for as long as the field lives.
    /// </summary>
    private object KeyFor(InputField field) => _placeholderKeys.GetValue(field, _ => new object());

    public void DrawDropdownCaption(SKCanvas canvas, Dropdown dropdown, SKRect rect, float alpha)
    {
        // The arrow sits on the left: the lists read right to left.
        float arrow = ArrowSize(rect);
        {
            var path = new SKPathBuilder();
            float cx = rect.Left + Padding + arrow, cy = rect.MidY;
            // The arrow points the way the list will open while closed, and back while open: a
            // downward list shows down when closed (false != false) and up when open.
            bool up = dropdown.IsOpen != dropdown.OpensUpward;
            path.MoveTo(cx - arrow, cy + (up ? arrow / 2 : -arrow / 2));
            path.LineTo(cx + arrow, cy + (up ? arrow / 2 : -arrow / 2));
            path.LineTo(cx, cy + (up ? -arrow / 2 : arrow / 2));
            path.Close();
            _fill.Color = dropdown.Color.ToSk(alpha * (dropdown.Interactable ? 1 : 0.5f));
            using var shape = path.Detach();
            canvas.DrawPath(shape, _fill);
        }
        // Without a caption the arrow above is still drawn.
        if (CaptionOf(dropdown, rect) is not { } caption)
            return;
        var shaped = texts.Get(dropdown, caption.Look);
        SceneRenderer.WithAlpha(canvas, rect, alpha, () => shaped.Paint(canvas, caption.Box.Location, caption.Box.Height));
    }

    /// <summary>The layout of a drop-down's caption and the box it sits in; null without a caption.</summary>
    public static (TextLook Look, SKRect Box)? CaptionOf(Dropdown dropdown, SKRect rect)
    {
        if (dropdown.CaptionText is not { Length: > 0 } caption)
            return null;
        float arrow = ArrowSize(rect);
        // The arrow is two arrow sizes wide, and a third leaves a gap before the text. In a box 40
        // high the size is 12, so the caption starts 36 after the padding.
        var box = new SKRect(rect.Left + Padding + arrow * 3, rect.Top, rect.Right - Padding, rect.Bottom);
        return (TextLook.Of(caption, dropdown.FontSize, false, dropdown.Color.ToSk(), TextAlignment.MiddleRight, false, box.Width), box);
    }

    private static float ArrowSize(SKRect rect) => Math.Min(rect.Height * 0.3f, 14);

    public void DrawDropdownList(SKCanvas canvas, Dropdown dropdown, SKRect rect, float alpha)
    {
        var box = new Rect(rect.Left, rect.Top, rect.Width, rect.Height);
        var list = DropdownGeometry.ListRect(dropdown, box).ToSk();
        _fill.Color = new SKColor(0x1B, 0x12, 0x4A).WithAlpha((byte)(245 * alpha));
        canvas.DrawRoundRect(list, 10, 10, _fill);
        for (int row = 0; row < dropdown.VisibleCount; row++)
        {
            int index = dropdown.ScrollIndex + row;
            // The list can have fewer options left than visible rows: with 5 options scrolled to
            // 3, rows 0 and 1 show options 3 and 4, and row 2 stops the loop.
            if (index >= dropdown.Options.Count)
                break;
            var r = DropdownGeometry.RowRect(dropdown, box, row).ToSk();
            if (index == dropdown.Value)
            {
                _fill.Color = new SKColor(0xF5, 0xC5, 0x42).WithAlpha((byte)(90 * alpha));
                canvas.DrawRoundRect(SKRect.Inflate(r, -4, -2), 8, 8, _fill);
            }
            var text = new SKRect(r.Left + Padding, r.Top, r.Right - Padding, r.Bottom);
            var shaped = texts.Get(RowKey(dropdown, row), TextLook.Of(dropdown.Options[index].Text, dropdown.FontSize, false, SKColors.White, TextAlignment.MiddleRight, false, text.Width));
            SceneRenderer.WithAlpha(canvas, r, alpha, () => shaped.Paint(canvas, text.Location, text.Height));
        }
    }

    private object RowKey(Dropdown dropdown, int row)
    {
        var keys = _rowKeys.GetOrCreateValue(dropdown);
        // Keys are added up to the row asked for and never replaced, so each row position keeps
        // its key between frames.
        while (keys.Count <= row)
            keys.Add(new object());
        return keys[row];
    }

    public static void DrawCheckBox(SKCanvas canvas, Toggle toggle, SKRect rect, float alpha)
    {
        // The box is the largest centred square, drawn in by 2 so that the 3 wide stroke, half of
        // it outside the line, stays within the rectangle.
        float side = Math.Min(rect.Width, rect.Height);
        var box = SKRect.Create(rect.MidX - side / 2, rect.MidY - side / 2, side, side);
        box.Inflate(-2, -2);
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0xF5, 0xC5, 0x42).WithAlpha((byte)(255 * alpha * (toggle.Interactable ? 1 : 0.5f))) };
        canvas.DrawRoundRect(box, 6, 6, stroke);
        if (!toggle.IsOn)
            return;
        var tick = new SKPathBuilder();
        // In a box 100 wide and high the tick runs from (22, 50) down to (42, 75) and up to (80,
        // 25).
        tick.MoveTo(box.Left + box.Width * 0.22f, box.MidY);
        tick.LineTo(box.Left + box.Width * 0.42f, box.Bottom - box.Height * 0.25f);
        tick.LineTo(box.Right - box.Width * 0.2f, box.Top + box.Height * 0.25f);
        stroke.StrokeWidth = 4;
        stroke.StrokeCap = SKStrokeCap.Round;
        using var shape = tick.Detach();
        canvas.DrawPath(shape, stroke);
    }
}
