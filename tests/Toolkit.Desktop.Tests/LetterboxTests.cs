/*
 * Checks how Letterbox fits a 540 by 960 canvas into drawables of other shapes and maps points
 * between the two. Each case computes a fit, then compares its scale and offsets, or a mapped
 * point, with values worked out by hand. ToPixel goes from canvas to drawable and ToDesign goes
 * back.
 */
using System.Numerics;
using Toolkit.Desktop.Window;

namespace Toolkit.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 1.0f, 0f, 0f)]
    [InlineData(1080, 1920, 2.0f, 0f, 0f)]
    [InlineData(1280, 960, 1.0f, 370f, 0f)]   // wide window: bars left and right
    [InlineData(540, 1200, 1.0f, 0f, 120f)]   // tall window: bars above and below
    [InlineData(270, 1000, 0.5f, 0f, 260f)]
    public void FitsTheCanvasCentredWithItsAspectKept(int w, int h, float scale, float offsetX, float offsetY)
    {
        // The scale is the smaller of w / 540 and h / 960, and the space left over is halved: 1280
        // by 960 gives scale 1 and (1280 - 540) / 2 = 370.
        var fit = Letterbox.Fit(new Vector2(540, 960), w, h);
        Assert.Equal(scale, fit.Scale, 3);
        Assert.Equal(offsetX, fit.OffsetX, 3);
        Assert.Equal(offsetY, fit.OffsetY, 3);

        // The canvas corners land inside the drawable, one pair of edges touching it.
        var bottomRight = fit.ToPixel(new Vector2(540, 960));
        Assert.InRange(bottomRight.X, 0, w + 0.01f);
        Assert.InRange(bottomRight.Y, 0, h + 0.01f);
        Assert.True(MathF.Abs(bottomRight.X + fit.OffsetX - w) < 0.01f || MathF.Abs(bottomRight.Y + fit.OffsetY - h) < 0.01f);
    }

    [Theory]
    [InlineData(1280, 960, 370f, 0f, 0f, 0f)]
    [InlineData(1280, 960, 640f, 480f, 270f, 480f)]
    [InlineData(1080, 1920, 1080f, 1920f, 540f, 960f)]
    [InlineData(1280, 960, 10f, 10f, -360f, 10f)]   // a press on the bar lies outside the canvas
    public void MapsPixelsToDesignCoordinates(int w, int h, float px, float py, float dx, float dy)
    {
        var fit = Letterbox.Fit(new Vector2(540, 960), w, h);
        // Takes off the offset, then divides by the scale: 640 becomes 640 - 370 = 270. Nothing is
        // clamped, so 10 becomes -360.
        var design = fit.ToDesign(new Vector2(px, py));
        Assert.Equal(dx, design.X, 2);
        Assert.Equal(dy, design.Y, 2);
    }

    [Fact]
    public void AnEmptyDrawableGivesAUsableMapping()
    {
        // A scale of 0 would make the division in ToDesign infinite or NaN.
        var fit = Letterbox.Fit(new Vector2(540, 960), 0, 0);
        Assert.True(float.IsFinite(fit.ToDesign(new Vector2(5, 5)).X));
    }
}
