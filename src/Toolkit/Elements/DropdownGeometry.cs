using System.Numerics;

namespace Toolkit.Elements;

/// <summary>Where an open drop-down's rows lie, in the drop-down's own layout space; shared by drawing and hit tests.</summary>
public static class DropdownGeometry
{
    public static float RowHeight(Dropdown d, Rect box) => d.ItemHeight > 0 ? d.ItemHeight : box.Height;

    public static Rect ListRect(Dropdown d, Rect box)
    {
        var h = RowHeight(d, box) * d.VisibleCount;
        return new Rect(box.X, d.OpensUpward ? box.Y - h : box.Bottom, box.Width, h);
    }

    /// <summary>Rectangle of the visible row <paramref name="row"/> (0 = top row of the list).</summary>
    public static Rect RowRect(Dropdown d, Rect box, int row)
    {
        var list = ListRect(d, box);
        var rh = RowHeight(d, box);
        return new Rect(list.X, list.Y + row * rh, list.Width, rh);
    }

    /// <summary>The option index under <paramref name="local"/>, or -1 outside the list.</summary>
    public static int OptionAt(Dropdown d, Rect box, Vector2 local)
    {
        var list = ListRect(d, box);
        if (!list.Contains(local) || list.Height <= 0) return -1;
        var row = (int)((local.Y - list.Y) / RowHeight(d, box));
        var index = d.ScrollIndex + Math.Min(row, d.VisibleCount - 1);
        return index < d.Options.Count ? index : -1;
    }
}
