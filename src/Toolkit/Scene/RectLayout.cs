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
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;
    public Vector2 AnchorMax { get; set; } = Vector2.One;
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Size { get; set; } = Vector2.Zero;
    public Vector2 Position { get; set; } = Vector2.Zero;
}
