/*
 * Checks how the layout engine turns anchors, pivot, size, position, rotation and scale into a
 * place on the 540 by 960 canvas. The first test feeds plain layouts to Place; the others build
 * objects without a scene and ask Of for their box, which is then tested with points in canvas
 * coordinates.
 */
using System.Numerics;
using Toolkit;

namespace Toolkit.Tests.SceneModel;

public class LayoutEngineTests
{
    [Theory]
    // anchorMin, anchorMax, pivot, size, position -> x, y, width, height inside a 540x960 canvas
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 540f, 960f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -40f, -100f, 0f, 0f, 20f, 50f, 500f, 860f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 0f, 0f, 220f, 455f, 100f, 50f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, 50f, 10f, -20f, 230f, 435f, 100f, 50f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 64f, 48f, -8f, -8f, 468f, 904f, 64f, 48f)]
    [InlineData(0f, 1f, 1f, 1f, 0.5f, 1f, 0f, 120f, 0f, 0f, 0f, 840f, 540f, 120f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0.5f, 80f, 0f, 10f, 0f, 10f, 0f, 80f, 960f)]
    public void Anchors_pivot_size_and_position_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float sizeX, float sizeY, float posX, float posY,
        float x, float y, float w, float h)
    {
        // Size is added to the span between the anchors, so -40 on a full stretch gives 540 - 40 =
        // 500. The pivot point is then placed: with anchors, pivot at 1 and position -8 it lies at
        // x 532, and a width of 64 puts the left edge at 468.
        var layout = new RectLayout
        {
            AnchorMin = new(minX, minY),
            AnchorMax = new(maxX, maxY),
            Pivot = new(pivotX, pivotY),
            Size = new(sizeX, sizeY),
            Position = new(posX, posY),
        };
        Assert.Equal(new Rect(x, y, w, h), LayoutEngine.Place(LayoutEngine.CanvasBox.Rect, layout));
    }

    /// <summary>
    /// Leaves pivot and position at their defaults, which the tests rely on to be the middle and
    /// zero.
    /// </summary>
    private static SceneObject Centred(string name, float w, float h) => new(name)
    {
        Layout = new RectLayout { AnchorMin = new(0.5f), AnchorMax = new(0.5f), Size = new(w, h) },
    };

    [Theory]
    // A 200x40 bar at the centre of the canvas (270, 480), turned 90 degrees: it stands 40 wide and 200 tall.
    [InlineData(270f, 570f, true)]
    [InlineData(285f, 480f, true)]
    [InlineData(360f, 480f, false)]
    [InlineData(270f, 590f, false)]
    public void Rotation_turns_the_touch_area_about_the_pivot(float x, float y, bool inside)
    {
        // Turned, the bar covers x 250 to 290 and y 380 to 580. The point (360, 480) would be
        // inside the unturned bar, so it catches a rotation that is ignored.
        var bar = Centred("bar", 200, 40);
        bar.Rotation = 90;
        Assert.Equal(inside, LayoutEngine.Of(bar).Contains(new Vector2(x, y)));
    }

    [Fact]
    public void Children_inherit_their_parents_scale_and_a_zero_scale_hides_them()
    {
        var panel = Centred("panel", 400, 400);
        var child = panel.AddChild(new SceneObject("child"));
        panel.Scale = new Vector3(0.5f, 0.5f, 1);
        var box = LayoutEngine.Of(child);
        // The panel shrinks about its centre to 200 by 200, and the child's default layout fills
        // it, hence the corners 100 away from (270, 480).
        Assert.Equal(new Vector2(170, 380), box.ToCanvas(box.Rect.Min));
        Assert.Equal(new Vector2(370, 580), box.ToCanvas(new Vector2(box.Rect.Right, box.Rect.Bottom)));

        panel.Scale = Vector3.Zero;
        Assert.False(LayoutEngine.Of(child).IsVisible);
        // This is the panel's centre, the one point a zero scale collapses onto, and even it must
        // not count as touched.
        Assert.False(LayoutEngine.Of(child).Contains(new Vector2(270, 480)));
    }
}
