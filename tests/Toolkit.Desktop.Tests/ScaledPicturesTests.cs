using SkiaSharp;
using Toolkit.Desktop.Rendering;

namespace Toolkit.Desktop.Tests;

public class ScaledPicturesTests
{
    private static SKImage Picture(int width, int height)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul))!;
        surface.Canvas.Clear(SKColors.Red);
        using var paint = new SKPaint { Color = SKColors.Blue };
        surface.Canvas.DrawRect(0, 0, width / 2f, height, paint);
        return surface.Snapshot();
    }

    public static TheoryData<string, SKMatrix, SKRect, SKRectI?> Places => new()
    {
        { "doubled", SKMatrix.CreateScale(2, 2), SKRect.Create(10, 20, 50, 25), SKRectI.Create(20, 40, 100, 50) },
        { "moved by part of a pixel", SKMatrix.CreateScaleTranslation(2, 2, 0.6f, 0), SKRect.Create(10, 20, 50, 25), SKRectI.Create(20, 40, 101, 50) },
        { "rotated", SKMatrix.CreateRotationDegrees(10), SKRect.Create(10, 20, 50, 25), null },
        { "mirrored", SKMatrix.CreateScale(-2, 2), SKRect.Create(10, 20, 50, 25), null },
        { "at its own size", SKMatrix.CreateTranslation(3, 4), SKRect.Create(0, 0, 40, 30), null },
        { "too large to keep", SKMatrix.CreateScale(10, 10), SKRect.Create(0, 0, 540, 960), null },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void ScalesOnlyPicturesDrawnUpright(string what, SKMatrix matrix, SKRect dest, SKRectI? expected)
    {
        using var picture = Picture(40, 30);
        Assert.True(expected == ScaledPictures.DevicePlace(matrix, dest, picture), what);
    }

    [Fact]
    public void KeepsEachSizeOnceAndTheLatestWithinItsBound()
    {
        using var picture = Picture(40, 30);
        var scaled = new ScaledPictures();
        var first = scaled.Get(picture, SKRectI.Create(0, 0, 100, 50), SKRect.Create(0, 0, 100, 50));
        Assert.Equal((100, 50), (first.Width, first.Height));
        Assert.Same(first, scaled.Get(picture, SKRectI.Create(0, 0, 100, 50), SKRect.Create(0, 0, 100, 50)));
        Assert.Equal(1, scaled.Scalings);

        // A picture animated through many sizes: each 1000x1000 copy is 4 MB, so the oldest go.
        for (int size = 1000; size < 1020; size++)
            scaled.Get(picture, SKRectI.Create(0, 0, size, 1000), SKRect.Create(0, 0, size, 1000));
        Assert.NotSame(first, scaled.Get(picture, SKRectI.Create(0, 0, 100, 50), SKRect.Create(0, 0, 100, 50)));
        var latest = scaled.Get(picture, SKRectI.Create(0, 0, 1019, 1000), SKRect.Create(0, 0, 1019, 1000));
        Assert.Equal(22, scaled.Scalings);
        Assert.Equal(SKColors.Blue, Pixel(latest, 100, 500));
        Assert.Equal(SKColors.Red, Pixel(latest, 900, 500));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.7f)]
    public void ACopyLandsWhereTheDirectDrawingWould(float x, float y)
    {
        using var picture = Picture(40, 30);
        var device = SKRect.Create(5 + x, 6 + y, 73.4f, 51.2f);
        using var direct = Canvas();
        using var paint = new SKPaint { IsAntialias = true };
        direct.Canvas.DrawImage(picture, device, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);

        using var copied = Canvas();
        var place = ScaledPictures.DevicePlace(SKMatrix.Identity, device, picture)!.Value;
        copied.Canvas.DrawImage(new ScaledPictures().Get(picture, place, device), place.Left, place.Top, SKSamplingOptions.Default, paint);

        using var a = SKBitmap.FromImage(direct.Snapshot());
        using var b = SKBitmap.FromImage(copied.Snapshot());
        for (int py = 0; py < a.Height; py++)
            for (int px = 0; px < a.Width; px++)
            {
                SKColor p = a.GetPixel(px, py), q = b.GetPixel(px, py);
                int most = Math.Max(Math.Max(Math.Abs(p.Red - q.Red), Math.Abs(p.Green - q.Green)), Math.Abs(p.Blue - q.Blue));
                Assert.True(most <= 1, $"pixel ({px}, {py}) is {p} drawn directly and {q} copied");
            }
    }

    private static SKSurface Canvas()
    {
        var surface = SKSurface.Create(new SKImageInfo(100, 80, SKColorType.Rgba8888, SKAlphaType.Premul))!;
        surface.Canvas.Clear(SKColors.Green);
        return surface;
    }

    private static SKColor Pixel(SKImage image, int x, int y)
    {
        using var bitmap = SKBitmap.FromImage(image);
        return bitmap.GetPixel(x, y);
    }
}
