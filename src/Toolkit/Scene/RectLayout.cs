using System.Numerics;

namespace Toolkit;

/// <summary>
/// Where an object sits inside its parent's rectangle, in design pixels (y down).
/// Anchors are fractions of the parent's rectangle; the object's size is the anchor span plus
/// <see cref="Size"/>; <see cref="Position"/> moves the pivot away from its place inside the anchors.
/// The default stretches the object over its whole parent.
/// </summary>
public sealed class RectLayout
{
    private Vector2 _anchorMin = Vector2.Zero;
    private Vector2 _anchorMax = Vector2.One;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _size = Vector2.Zero;
    private Vector2 _position = Vector2.Zero;

    /// <summary>The object this layout places; told when the layout moves it.</summary>
    internal SceneObject? Owner { get; set; }

    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value); }
    public Vector2 Size { get => _size; set => Set(ref _size, value); }
    public Vector2 Position { get => _position; set => Set(ref _position, value); }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        Owner?.Invalidate();
    }
}
