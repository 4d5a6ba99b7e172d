using SkiaSharp;
using Toolkit.Desktop.Text;
using Toolkit.Elements;

namespace Toolkit.Desktop.Rendering;

public sealed partial class SceneRenderer
{
    /// <summary>
    /// Decodes the pictures and shapes the texts that <paramref name="roots"/> hold hidden (inactive, at scale 0
    /// or faded out), off the frame thread, so the first showing of a hidden panel costs what later ones do.
    /// What it needs is read from the tree at once, on the calling thread; the work runs on the thread pool.
    /// </summary>
    public Task Warm(IReadOnlyList<SceneObject> roots, CancellationToken cancel)
    {
        var sprites = new List<Sprite>();
        var texts = new List<(object Key, TextLook Look)>();
        void Collect(SceneObject o, LayoutBox box, bool hidden)
        {
            if (o.IsDestroyed)
                return;
            hidden |= HidesItself(o);
            if (hidden)
            {
                var rect = box.Rect.ToSk();
                foreach (var component in o.Components)
                    switch (component)
                    {
                        case PictureElement { Sprite: { } sprite }:
                            sprites.Add(sprite);
                            break;
                        case TextElement text when text.Text.Length > 0:
                            texts.Add((text, LookOf(text, rect)));
                            break;
                        case InputField field:
                            texts.Add(_fields.LineOf(field, rect));
                            break;
                        case Dropdown dropdown when FieldDrawing.CaptionOf(dropdown, rect) is { } caption:
                            texts.Add((dropdown, caption.Look));
                            break;
                    }
            }
            foreach (var child in o.Children)
                Collect(child, LayoutEngine.ChildOf(box, child), hidden);
        }
        foreach (var root in roots)
            Collect(root, LayoutEngine.ChildOf(LayoutEngine.CanvasBox, root), false);

        return Task.Run(() =>
        {
            foreach (var sprite in sprites)
            {
                cancel.ThrowIfCancellationRequested();
                _images.Get(sprite);
            }
            foreach (var (key, look) in texts)
            {
                cancel.ThrowIfCancellationRequested();
                _texts.Warm(key, look);
            }
        }, cancel);
    }

    private static bool HidesItself(SceneObject o) =>
        !o.ActiveSelf || o.Scale.X == 0 || o.Scale.Y == 0 || o.Get<OpacityGroup>() is { Alpha: <= 0.001f };

    /// <summary>Every object that hides itself and what is below it (inactive, at scale 0 or faded out), outer ones first.</summary>
    public static List<SceneObject> HiddenPanels(IReadOnlyList<SceneObject> roots)
    {
        var panels = new List<SceneObject>();
        foreach (var root in roots)
            foreach (var o in root.SelfAndDescendants())
                if (!o.IsDestroyed && HidesItself(o))
                    panels.Add(o);
        return panels;
    }

    /// <summary>
    /// Draws a hidden panel as if it showed, half faded, on <paramref name="canvas"/>, a small surface of the window's
    /// GPU that nobody sees: the textures of its pictures and the GPU programs its first showing needs are made there,
    /// in a frame with nothing else to draw, instead of in the first frame that shows it. Nothing in the scene changes.
    /// </summary>
    public void Prime(SKCanvas canvas, SceneObject panel)
    {
        if (panel.IsDestroyed)
            return;
        float scale = canvas.DeviceClipBounds.Width / LayoutEngine.DesignWidth;
        canvas.Clear(SKColors.Transparent);
        _overlays.Clear();
        DrawShown(canvas, panel, ShownBox(panel), 0.5f, 1f, SKMatrix.CreateScale(scale, scale));
        _overlays.Clear();
        canvas.ResetMatrix();
    }

    /// <summary>An object's box with every scale of 0 on the way down taken as 1.</summary>
    private static LayoutBox ShownBox(SceneObject? o)
    {
        if (o is null)
            return LayoutEngine.CanvasBox;
        var parent = ShownBox(o.Parent);
        var box = LayoutEngine.ChildOf(parent, o);
        return box.IsVisible ? box : box with { Transform = parent.Transform };
    }
}
