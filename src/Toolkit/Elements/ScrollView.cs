using System.Numerics;

namespace Toolkit.Elements;

/// <summary>
/// A clipped window onto a larger child (the content). <see cref="Offset"/> is how far the content has
/// been scrolled, from (0, 0) to the content's overhang; the content's position follows it.
/// </summary>
public sealed class ScrollView : Component
{
    private Vector2 _offset;
    private Vector2? _contentOrigin;

    /// <summary>Path of the content object relative to this one.</summary>
    public string ContentPath { get; set; } = "Content";

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Design pixels scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 60;

    public SceneObject? Content => IsAttached ? Owner.Find(ContentPath) : null;

    public Vector2 Offset
    {
        get => _offset;
        set
        {
            var content = Content;
            if (content is null) return;
            _contentOrigin ??= content.Position;
            var max = MaxOffset();
            _offset = new Vector2(
                Horizontal ? Math.Clamp(value.X, 0, max.X) : 0,
                Vertical ? Math.Clamp(value.Y, 0, max.Y) : 0);
            content.Position = _contentOrigin.Value - _offset;
        }
    }

    public void ScrollBy(Vector2 delta) => Offset += delta;

    /// <summary>How far the content reaches past the view, per axis; never negative.</summary>
    public Vector2 MaxOffset()
    {
        var content = Content;
        if (content is null) return Vector2.Zero;
        var view = LayoutEngine.Of(Owner).Rect;
        var inner = LayoutEngine.Place(view, content.Layout);
        return Vector2.Max(Vector2.Zero, new Vector2(inner.Width * content.Scale.X - view.Width, inner.Height * content.Scale.Y - view.Height));
    }
}
