using System.Numerics;

namespace Toolkit;

/// <summary>
/// Turns each object's anchors, pivot, size, position, scale and rotation into a <see cref="LayoutBox"/>
/// on the 540x960 portrait design canvas (y down). Drawing and hit tests both use it, so what is seen is
/// what is touched. It keeps no state: a walk down the tree passes each parent's box to its children.
/// </summary>
public static class LayoutEngine
{
    public const float DesignWidth = 540;
    public const float DesignHeight = 960;

    public static readonly LayoutBox CanvasBox = new(new Rect(0, 0, DesignWidth, DesignHeight), Matrix3x2.Identity);

    /// <summary>The box of <paramref name="child"/> given its parent's box (or <see cref="CanvasBox"/> for a root).</summary>
    public static LayoutBox ChildOf(in LayoutBox parent, SceneObject child)
    {
        var rect = Place(parent.Rect, child.Layout);
        var pivot = new Vector2(rect.X + rect.Width * child.Layout.Pivot.X, rect.Y + rect.Height * child.Layout.Pivot.Y);
        var local = Matrix3x2.CreateScale(child.Scale.X, child.Scale.Y, pivot);
        if (child.Rotation != 0)
            local *= Matrix3x2.CreateRotation(child.Rotation * MathF.PI / 180f, pivot);
        return new LayoutBox(rect, local * parent.Transform);
    }

    /// <summary>The box of any object, walking up to its root.</summary>
    public static LayoutBox Of(SceneObject obj) =>
        obj.Parent is null ? ChildOf(CanvasBox, obj) : ChildOf(Of(obj.Parent), obj);

    /// <summary>The unscaled rectangle of a layout inside a parent rectangle.</summary>
    public static Rect Place(Rect parent, RectLayout layout)
    {
        var aMin = new Vector2(parent.X + parent.Width * layout.AnchorMin.X, parent.Y + parent.Height * layout.AnchorMin.Y);
        var aMax = new Vector2(parent.X + parent.Width * layout.AnchorMax.X, parent.Y + parent.Height * layout.AnchorMax.Y);
        var size = aMax - aMin + layout.Size;
        var pivotAt = aMin + (aMax - aMin) * layout.Pivot + layout.Position;
        var min = pivotAt - size * layout.Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>Visits every object under <paramref name="roots"/>, parents before children, with its box.</summary>
    public static void Walk(IEnumerable<SceneObject> roots, Func<SceneObject, LayoutBox, bool> visit)
    {
        foreach (var root in roots)
            WalkFrom(root, ChildOf(CanvasBox, root), visit);
    }

    private static void WalkFrom(SceneObject o, LayoutBox box, Func<SceneObject, LayoutBox, bool> visit)
    {
        if (!visit(o, box)) return;
        foreach (var child in o.Children)
            WalkFrom(child, ChildOf(box, child), visit);
    }
}
