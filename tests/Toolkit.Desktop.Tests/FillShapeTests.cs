/*
 * Checks the geometry PictureDrawing gives for partly filled pictures and for pictures that keep
 * their aspect. The fill cases build a shape over a 100 by 100 box and probe it with one point
 * that must lie inside or outside. The fit cases compare the returned rectangle with one worked
 * out by hand. Y grows downwards, so a fill from the bottom starts at y = 100.
 */
using SkiaSharp;
using Toolkit.Desktop.Rendering;
using Toolkit.Elements;

namespace Toolkit.Desktop.Tests;

public class FillShapeTests
{
    private static readonly SKRect Box = new(0, 0, 100, 100);

    [Theory]
    // linear fills grow from their origin side
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, true, 0.3f, 20, 50, true)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, true, 0.3f, 40, 50, false)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, true, 0.3f, 80, 50, true)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, true, 0.3f, 60, 50, false)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, true, 0.25f, 50, 90, true)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, true, 0.25f, 50, 60, false)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, true, 0.25f, 50, 10, true)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, true, 0.25f, 50, 40, false)]
    // a radial fill sweeps from its origin, clockwise on screen unless told otherwise
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0.25f, 75, 25, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0.25f, 25, 25, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0.25f, 75, 75, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, false, 0.25f, 25, 25, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, false, 0.25f, 75, 25, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, true, 0.5f, 25, 50, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Bottom, true, 0.5f, 75, 50, false)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0.99f, 45, 10, true)]
    [InlineData(FillMethod.Radial360, FillOrigin.Top, true, 0.9f, 45, 10, false)]
    public void TheFilledPartStartsAtTheOrigin(FillMethod method, FillOrigin origin, bool clockwise, float amount, float x, float y, bool inside)
    {
        // A horizontal fill from the left at 0.3 covers x from 0 to 30, so 20 is inside and 40
        // outside. For the radial cases near a full turn, the point (45, 10) lies about 353
        // degrees clockwise from the top: 0.99 sweeps 356 degrees and reaches it, 0.9 sweeps 324
        // and does not.
        using var shape = PictureDrawing.FillShape(method, origin, clockwise, amount, Box);
        Assert.Equal(inside, shape.Contains(x, y));
    }

    [Theory]
    [InlineData(200, 100, 0, 25, 100, 50)]   // wide picture in a square: bands above and below
    [InlineData(50, 100, 25, 0, 50, 100)]    // tall picture: bands left and right
    [InlineData(100, 100, 0, 0, 100, 100)]
    public void PreservedAspectFitsInsideAndCentres(int w, int h, float left, float top, float width, float height)
    {
        // The smaller of 100 / w and 100 / h is the scale: 200 by 100 gives 0.5, so the picture
        // becomes 100 by 50 and the spare 50 units of height split into 25 above and 25 below.
        var fit = PictureDrawing.Fit(Box, w, h);
        Assert.Equal(SKRect.Create(left, top, width, height), fit);
    }
}
