using SkiaSharp;
using Toolkit;

namespace Client.Tests.Platform;

/// <summary>Test pictures made with Skia: a photo-sized JPEG whose eight vertical bands show where each column went.</summary>
public static class PictureFixtures
{
    public const int Bands = 8;

    /// <summary>Band colours, far apart so JPEG noise never makes one look like another.</summary>
    public static readonly SKColor[] BandColors =
    [
        new(230, 30, 30), new(30, 200, 40), new(30, 60, 230), new(240, 220, 30),
        new(230, 40, 220), new(30, 220, 220), new(250, 250, 250), new(20, 20, 20),
    ];

    /// <summary>A 4000 x 3000 JPEG like a camera's: eight bands left to right, shaded top to bottom, with grain.</summary>
    public static byte[] PhotoJpeg(int width = 4000, int height = 3000)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            float band = width / (float)Bands;
            for (int i = 0; i < Bands; i++)
                using (var paint = new SKPaint { Color = BandColors[i] })
                    canvas.DrawRect(i * band, 0, band, height, paint);
            using var shade = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height),
                    [new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 40)], SKShaderTileMode.Clamp),
            };
            canvas.DrawRect(0, 0, width, height, shade);
            var random = new Random(7);
            using var grain = new SKPaint { Color = new SKColor(128, 128, 128, 24) };
            for (int i = 0; i < 4000; i++)
                canvas.DrawCircle(random.Next(width), random.Next(height), 3, grain);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    /// <summary>The band whose colour is nearest the pixel's.</summary>
    public static int BandAt(RgbaImage image, int x, int y)
    {
        int o = (y * image.Width + x) * 4;
        var p = image.Pixels;
        return Enumerable.Range(0, Bands).MinBy(i =>
            Math.Abs(p[o] - BandColors[i].Red) + Math.Abs(p[o + 1] - BandColors[i].Green) + Math.Abs(p[o + 2] - BandColors[i].Blue));
    }

    /// <summary>A small image whose every pixel differs: red = x, green = y, blue = 7, alpha = 255.</summary>
    public static RgbaImage Numbered(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                (pixels[o], pixels[o + 1], pixels[o + 2], pixels[o + 3]) = ((byte)x, (byte)y, 7, 255);
            }
        return new RgbaImage(width, height, pixels);
    }

    /// <summary>The pixel at (x, y) counted from the top-left, as "r,g,b,a".</summary>
    public static string Pixel(RgbaImage image, int x, int y)
    {
        int o = (y * image.Width + x) * 4;
        return $"{image.Pixels[o]},{image.Pixels[o + 1]},{image.Pixels[o + 2]},{image.Pixels[o + 3]}";
    }
}
