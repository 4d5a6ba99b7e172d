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
            hidden |= !o.ActiveSelf || !box.IsVisible || o.Get<OpacityGroup>() is { Alpha: <= 0.001f };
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
}
