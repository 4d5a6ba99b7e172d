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
public sealed partial class SceneRenderer
{
    private readonly ImageCache _images;
    private readonly ShapedTextCache _texts = new();
    private readonly PictureDrawing _pictures;
    private readonly FieldDrawing _fields;
    private readonly VideoFrames _video = new();
    private readonly List<Action> _overlays = new();
    private readonly LayerPaints _layerPaints = new();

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

    /// <summary>
    /// Fades each element of a faded group on its own, each text through a layer of its own: the old way,
    /// kept to measure what one layer per group saves.
    /// </summary>
    public bool FadeEachElement { get; set; }

    /// <summary>
    /// Draws pictures from copies scaled once to their drawn size in device pixels: where drawing is on the CPU,
    /// resampling a picture costs far more than copying it.
    /// </summary>
    public bool PicturesAtDrawnSize
    {
        get => _pictures.Scaled != null;
        set => _pictures.Scaled = value ? _pictures.Scaled ?? new ScaledPictures() : null;
    }

    /// <summary>The object a pointer is holding down, drawn in its pressed look.</summary>
    public SceneObject? Pressed { get; set; }

    public ShapedTextCache Texts => _texts;

    public ImageCache Images => _images;

    /// <summary>Draws <paramref name="roots"/> with the canvas mapping design pixels through <paramref name="designToDevice"/>.</summary>
    public void Draw(SKCanvas canvas, IReadOnlyList<SceneObject> roots, SKMatrix designToDevice)
    {
        _overlays.Clear();
        foreach (var root in roots)
            DrawObject(canvas, root, LayoutEngine.ChildOf(LayoutEngine.CanvasBox, root), 1f, 1f, designToDevice);
        foreach (var overlay in _overlays)
            overlay();
        _overlays.Clear();
    }

    private void DrawObject(SKCanvas canvas, SceneObject o, LayoutBox box, float alpha, float layered, SKMatrix designToDevice)
    {
        if (!o.ActiveSelf || o.IsDestroyed || !box.IsVisible)
            return;
        if (o.Get<OpacityGroup>() is { } group)
            alpha *= group.Alpha;
        DrawShown(canvas, o, box, alpha, layered, designToDevice);
    }

    /// <summary>Draws an object that shows, and what shows below it.</summary>
    /// <param name="alpha">Opacity still to apply to what this subtree draws, its own group's included.</param>
    /// <param name="layered">Opacity the translucent layers around this subtree apply when they close.</param>
    private void DrawShown(SKCanvas canvas, SceneObject o, LayoutBox box, float alpha, float layered, SKMatrix designToDevice)
    {
        if (alpha * layered <= 0.001f)
            return;
        // A faded group is one picture faded, not its parts each faded over one another; a group
        // that draws only one thing needs no layer, its paint's alpha does the same.
        bool layer = alpha < 0.999f && !FadeEachElement && o.Get<OpacityGroup>() != null && DrawnParts(o, box, 2) > 1;
        if (layer)
        {
            canvas.ResetMatrix();
            canvas.SaveLayer(LayerBounds(canvas, o, box, designToDevice), _layerPaints.For(alpha));
            layered *= alpha;
            alpha = 1f;
        }

        var matrix = designToDevice.PreConcat(box.Transform.ToSk());
        var rect = box.Rect.ToSk();
        canvas.SetMatrix(matrix);
        DrawComponents(canvas, o, rect, alpha, layered, matrix);

        bool clips = o.Get<ScrollView>() != null;
        if (clips)
        {
            canvas.Save();
            canvas.ClipRect(rect, antialias: true);
        }
        foreach (var child in o.Children)
            DrawObject(canvas, child, LayoutEngine.ChildOf(box, child), alpha, layered, designToDevice);
        if (clips)
            canvas.Restore();
        if (layer)
            canvas.Restore();
    }

    /// <summary>How many elements the subtree draws, counted up to <paramref name="enough"/>.</summary>
    private static int DrawnParts(SceneObject o, LayoutBox box, int enough)
    {
        if (!o.ActiveSelf || o.IsDestroyed || !box.IsVisible)
            return 0;
        int count = 0;
        foreach (var component in o.Components)
            if (component.Enabled && component is PictureElement or VideoSurface or TextElement or InputField or Dropdown or Toggle { CheckmarkPath: null } && ++count >= enough)
                return count;
        foreach (var child in o.Children)
            if ((count += DrawnParts(child, LayoutEngine.ChildOf(box, child), enough - count)) >= enough)
                return count;
        return count;
    }

    /// <summary>The device pixels a subtree can touch, within the canvas's clip.</summary>
    private static SKRect LayerBounds(SKCanvas canvas, SceneObject o, LayoutBox box, SKMatrix designToDevice)
    {
        var bounds = SKRect.Empty;
        void Add(SceneObject at, LayoutBox atBox)
        {
            if (!at.ActiveSelf || at.IsDestroyed || !atBox.IsVisible)
                return;
            var rect = atBox.Rect.ToSk();
            // Text may reach past its rectangle (accents, a line that does not wrap).
            if (at.Get<TextElement>() != null || at.Get<InputField>() != null)
                rect.Inflate(rect.Height, rect.Height);
            var device = designToDevice.PreConcat(atBox.Transform.ToSk()).MapRect(rect);
            bounds = bounds.IsEmpty ? device : SKRect.Union(bounds, device);
            foreach (var child in at.Children)
                Add(child, LayoutEngine.ChildOf(atBox, child));
        }
        Add(o, box);
        bounds.Inflate(1, 1);
        return SKRect.Intersect(bounds, canvas.DeviceClipBounds);
    }

    private void DrawComponents(SKCanvas canvas, SceneObject o, SKRect rect, float alpha, float layered, SKMatrix matrix)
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
                    // The open list is drawn above everything, after the layers around it have closed.
                    if (dropdown.IsOpen)
                        _overlays.Add(() =>
                        {
                            canvas.SetMatrix(matrix);
                            _fields.DrawDropdownList(canvas, dropdown, rect, alpha * layered);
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
        var shaped = _texts.Get(text, LookOf(text, rect));
        WithAlpha(canvas, rect, alpha, () => shaped.Paint(canvas, rect.Location, rect.Height));
    }

    private static TextLook LookOf(TextElement text, SKRect rect) =>
        TextLook.Of(text.Text, text.FontSize, text.Bold, text.Color.ToSk(), text.Alignment, text.Wrap, rect.Width);

    // Offscreen renderers may draw on several threads at once.
    [ThreadStatic]
    private static LayerPaints? t_textLayerPaints;

    /// <summary>Draws through a translucent layer only when needed, so a fade does not reshape text.</summary>
    internal static void WithAlpha(SKCanvas canvas, SKRect bounds, float alpha, Action draw)
    {
        if (alpha >= 0.999f)
        {
            draw();
            return;
        }
        bounds.Inflate(bounds.Height, bounds.Height);
        canvas.SaveLayer(bounds, (t_textLayerPaints ??= new LayerPaints()).For(alpha));
        draw();
        canvas.Restore();
    }
}

/// <summary>One paint per alpha step for translucent layers, made once instead of one per layer each frame.</summary>
internal sealed class LayerPaints
{
    private readonly SKPaint?[] _byAlpha = new SKPaint?[256];

    public SKPaint For(float alpha)
    {
        int a = (int)MathF.Round(Math.Clamp(alpha, 0, 1) * 255);
        return _byAlpha[a] ??= new SKPaint { Color = SKColors.White.WithAlpha((byte)a) };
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
