using System.Numerics;

namespace Toolkit;

/// <summary>
/// An object's computed place: <see cref="Rect"/> in the object's local layout space (its parent's space
/// before the object's own scale and rotation) and <see cref="Transform"/> from that space to design pixels.
/// </summary>
public readonly record struct LayoutBox(Rect Rect, Matrix3x2 Transform)
{
    /// <summary>False when scaled to nothing in either direction: such an object is neither drawn nor touched.</summary>
    public bool IsVisible => MathF.Abs(Transform.GetDeterminant()) > 1e-9f;

    public Vector2 ToCanvas(Vector2 local) => Vector2.Transform(local, Transform);

    /// <summary>The local point under a design-pixel point; false when the transform cannot be undone.</summary>
    public bool TryToLocal(Vector2 canvas, out Vector2 local)
    {
        if (!Matrix3x2.Invert(Transform, out var inverse))
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(canvas, inverse);
        return true;
    }

    public bool Contains(Vector2 canvas) => IsVisible && TryToLocal(canvas, out var local) && Rect.Contains(local);
}
