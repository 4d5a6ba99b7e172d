using System.Numerics;
using Toolkit.Elements;

namespace Toolkit.Input;

/// <summary>
/// Finds the topmost object under a point: active, not scaled away, inside every scroll view that clips
/// it, under opacity groups whose combined alpha is above zero and that all take input, and that itself
/// catches touches (an enabled touchable picture or text, or an interactive element).
/// </summary>
public static class HitTester
{
    public static SceneObject? TopmostAt(IEnumerable<SceneObject> roots, Vector2 point)
    {
        SceneObject? top = null;
        foreach (var root in roots)
            Visit(root, LayoutEngine.ChildOf(LayoutEngine.CanvasBox, root), point, 1f, ref top);
        return top;
    }

    private static void Visit(SceneObject o, LayoutBox box, Vector2 point, float alpha, ref SceneObject? top)
    {
        if (!o.ActiveSelf || o.IsDestroyed || !box.IsVisible) return;
        if (o.Get<OpacityGroup>() is { } group)
        {
            if (!group.TakesInput) return;
            alpha *= group.Alpha;
        }
        if (alpha <= 0) return;
        var inside = box.Contains(point);
        if (inside && CatchesTouches(o)) top = o;
        // A scroll view shows its children only inside its own rectangle.
        if (!inside && o.Get<ScrollView>() is not null) return;
        foreach (var child in o.Children)
            Visit(child, LayoutEngine.ChildOf(box, child), point, alpha, ref top);
    }

    public static bool CatchesTouches(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case PictureElement p when p.Enabled && p.TakesTouches:
                case TextElement t when t.Enabled && t.TakesTouches:
                case Button or Toggle or InputField or Dropdown or ScrollView:
                    return true;
            }
        }
        return false;
    }
}
