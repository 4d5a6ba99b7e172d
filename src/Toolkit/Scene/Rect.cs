/*
 * Stores one corner and a size, from which the far edges and the hit test are computed.
 */
using System.Numerics;

namespace Toolkit;

/// <summary>An axis-aligned rectangle in design pixels, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// Edges count as inside, so zero size still contains its corner; negative size contains
    /// nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Bottom;
}
