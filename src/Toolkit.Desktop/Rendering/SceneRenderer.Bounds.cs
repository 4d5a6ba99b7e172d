using SkiaSharp;
using Toolkit.Elements;

namespace Toolkit.Desktop.Rendering;

public sealed partial class SceneRenderer
{
    /// <summary>
    /// The device pixels each drawn object and everything drawn below it can touch, under the same rules that
    /// <see cref="Draw"/> skips objects by. True when an open drop-down list, drawn above everything and outside
    /// its own object, is on screen.
    /// </summary>
    internal bool MeasureDrawn(IReadOnlyList<SceneObject> roots, SKMatrix designToDevice, Dictionary<SceneObject, SKRect> into)
    {
        bool listOpen = false;
        foreach (var root in roots)
            Measure(root, LayoutEngine.ChildOf(LayoutEngine.CanvasBox, root), 1f, designToDevice, into, ref listOpen);
        return listOpen;
    }

    private SKRect Measure(SceneObject o, LayoutBox box, float alpha, SKMatrix designToDevice, Dictionary<SceneObject, SKRect> into, ref bool listOpen)
    {
        if (!o.ActiveSelf || o.IsDestroyed || !box.IsVisible)
            return SKRect.Empty;
        if (o.Get<OpacityGroup>() is { } group)
            alpha *= group.Alpha;
        if (alpha <= 0.001f)
            return SKRect.Empty;
        var rect = box.Rect.ToSk();
        var own = SKRect.Empty;
        foreach (var component in o.Components)
        {
            if (!component.Enabled)
                continue;
            var drawn = component switch
            {
                TextElement text => TextBounds(text, rect),
                // Field texts are clipped to the field; the caret and selection stay inside it too.
                InputField or Dropdown => SKRect.Inflate(rect, rect.Height, rect.Height),
                PictureElement or VideoSurface or Toggle { CheckmarkPath: null } => rect,
                _ => SKRect.Empty,
            };
            if (component is Dropdown { IsOpen: true })
                listOpen = true;
            own = Union(own, drawn);
        }
        var bounds = own.IsEmpty ? SKRect.Empty : designToDevice.PreConcat(box.Transform.ToSk()).MapRect(own);
        foreach (var child in o.Children)
            bounds = Union(bounds, Measure(child, LayoutEngine.ChildOf(box, child), alpha, designToDevice, into, ref listOpen));
        if (!bounds.IsEmpty)
            into[o] = bounds;
        return bounds;
    }

    /// <summary>The text's box and its shaped lines, which may overhang the box, with room for accents.</summary>
    private SKRect TextBounds(TextElement text, SKRect rect)
    {
        if (string.IsNullOrEmpty(text.Text))
            return SKRect.Empty;
        var shaped = _texts.Get(text, LookOf(text, rect));
        var lines = SKRect.Create(rect.Left + shaped.Left, rect.Top + shaped.Top(rect.Height), shaped.Width, shaped.Height);
        var bounds = SKRect.Union(rect, lines);
        bounds.Inflate(text.FontSize, text.FontSize);
        return bounds;
    }

    private static SKRect Union(SKRect a, SKRect b) => a.IsEmpty ? b : b.IsEmpty ? a : SKRect.Union(a, b);
}
