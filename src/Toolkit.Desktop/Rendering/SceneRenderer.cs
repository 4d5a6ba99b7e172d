using SkiaSharp;
using Toolkit.Desktop.Text;
using Toolkit.Elements;
using Toolkit.Logging;

namespace Toolkit.Desktop.Rendering;

/// <summary>
/// Draws a scene tree on any Skia canvas, the window's GL surface and offscreen raster
/// surfaces alike. Objects are drawn parents first, in sibling order, with the boxes of the
/// <see cref="LayoutEngine"/> that hit tests use too. Inactive and zero-scale subtrees, and
/// subtrees faded to nothing, are skipped.
/// </summary>
public sealed class SceneRenderer
{
    private readonly ImageCache _images;
    private readonly ShapedTextCache _texts = new();
    private readonly PictureDrawing _pictures;
    private readonly FieldDrawing _fields;
    private readonly VideoFrames _video = new();
    private readonly List<Action> _overlays = new();

    public SceneRenderer(string contentRoot, Log log)
    {
        ShippedFonts.Install(Path.Combine(contentRoot, "fonts"));
        _images = new ImageCache(contentRoot, log);
        _pictures = new PictureDrawing(_images);
        _fields = new FieldDrawing(_texts);
    }

    public static SKColor Backdrop { get; } = SKColors.Black;

    /// <summary>Seconds since start, for the caret's blinking.</summary>
    public double Time { get; set; }

    /// <summary>The object a pointer is holding down, drawn in its pressed look.</summary>
    public SceneObject? Pressed { get; set; }

    public ShapedTextCache Texts => _texts;

    /// <summary>Draws <paramref name="roots"/> with the canvas mapping design pixels through <paramref name="designToDevice"/>.</summary>
    public void Draw(SKCanvas canvas, IReadOnlyList<SceneObject> roots, SKMatrix designToDevice)
    {
        _overlays.Clear();
        foreach (var root in roots)
            DrawObject(canvas, root, LayoutEngine.ChildOf(LayoutEngine.CanvasBox, root), 1f, designToDevice);
        foreach (var overlay in _overlays)
            overlay();
        _overlays.Clear();
    }

    private void DrawObject(SKCanvas canvas, SceneObject o, LayoutBox box, float alpha, SKMatrix designToDevice)
    {
        if (!o.ActiveSelf || o.IsDestroyed || !box.IsVisible)
            return;
        if (o.Get<OpacityGroup>() is { } group)
            alpha *= group.Alpha;
        if (alpha <= 0.001f)
            return;

        var matrix = designToDevice.PreConcat(box.Transform.ToSk());
        var rect = box.Rect.ToSk();
        canvas.SetMatrix(matrix);
        DrawComponents(canvas, o, rect, alpha, matrix);

        bool clips = o.Get<ScrollView>() != null;
        if (clips)
        {
            canvas.Save();
            canvas.ClipRect(rect, antialias: true);
        }
        foreach (var child in o.Children)
            DrawObject(canvas, child, LayoutEngine.ChildOf(box, child), alpha, designToDevice);
        if (clips)
            canvas.Restore();
    }

    private void DrawComponents(SKCanvas canvas, SceneObject o, SKRect rect, float alpha, SKMatrix matrix)
    {
        var button = o.Get<Button>();
        var toggle = o.Get<Toggle>();
        var look = Look.For(button, toggle, o, Pressed);
        // Backgrounds first, whatever order the components were added in.
        foreach (var component in o.Components)
        {
            if (!component.Enabled)
                continue;
            if (component is PictureElement picture)
                _pictures.Draw(canvas, picture, rect, alpha, look);
            else if (component is VideoSurface video)
                _video.Draw(canvas, video, rect, alpha);
        }
        foreach (var component in o.Components)
        {
            if (!component.Enabled)
                continue;
            switch (component)
            {
                case TextElement text:
                    DrawText(canvas, text, rect, alpha * look.Alpha);
                    break;
                case InputField field:
                    _fields.DrawInput(canvas, field, rect, alpha, Time);
                    break;
                case Dropdown dropdown:
                    _fields.DrawDropdownCaption(canvas, dropdown, rect, alpha);
                    if (dropdown.IsOpen)
                        _overlays.Add(() =>
                        {
                            canvas.SetMatrix(matrix);
                            _fields.DrawDropdownList(canvas, dropdown, rect, alpha);
                        });
                    break;
                case Toggle box when box.CheckmarkPath == null:
                    FieldDrawing.DrawCheckBox(canvas, box, rect, alpha);
                    break;
            }
        }
    }

    private void DrawText(SKCanvas canvas, TextElement text, SKRect rect, float alpha)
    {
        if (string.IsNullOrEmpty(text.Text))
            return;
        var shaped = _texts.Get(text, TextLook.Of(text.Text, text.FontSize, text.Bold, text.Color.ToSk(), text.Alignment, text.Wrap, rect.Width));
        WithAlpha(canvas, rect, alpha, () => shaped.Paint(canvas, rect.Location, rect.Height));
    }

    /// <summary>Draws through a translucent layer only when needed, so a fade does not reshape text.</summary>
    internal static void WithAlpha(SKCanvas canvas, SKRect bounds, float alpha, Action draw)
    {
        if (alpha >= 0.999f)
        {
            draw();
            return;
        }
        bounds.Inflate(bounds.Height, bounds.Height);
        canvas.SaveLayer(bounds, new SKPaint { Color = SKColors.White.WithAlpha((byte)(alpha * 255)) });
        draw();
        canvas.Restore();
    }
}

/// <summary>How a pressable object looks right now.</summary>
internal readonly record struct Look(float Alpha, float Brightness)
{
    public static readonly Look Normal = new(1f, 1f);

    public static Look For(Button? button, Toggle? toggle, SceneObject o, SceneObject? pressed)
    {
        bool interactable = (button?.Interactable ?? true) && (toggle?.Interactable ?? true);
        if (button == null && toggle == null)
            return Normal;
        if (!interactable)
            return button?.DimWhenLocked == false ? Normal : new Look(0.5f, 0.8f);
        return ReferenceEquals(o, pressed) ? new Look(1f, 0.78f) : Normal;
    }
}
