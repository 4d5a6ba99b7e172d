using System.Numerics;

namespace Toolkit.Desktop.Window;

/// <summary>
/// Fits the fixed design canvas into a drawable of any size with its aspect kept:
/// the canvas is scaled uniformly and centred, the rest is left as bars.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int PixelWidth, int PixelHeight)
{
    public static Letterbox Fit(Vector2 design, int pixelWidth, int pixelHeight)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0 || design.X <= 0 || design.Y <= 0)
            return new Letterbox(1, 0, 0, Math.Max(pixelWidth, 0), Math.Max(pixelHeight, 0));
        float scale = MathF.Min(pixelWidth / design.X, pixelHeight / design.Y);
        float offsetX = (pixelWidth - design.X * scale) / 2f;
        float offsetY = (pixelHeight - design.Y * scale) / 2f;
        return new Letterbox(scale, offsetX, offsetY, pixelWidth, pixelHeight);
    }

    public Vector2 ToDesign(Vector2 pixel) => new((pixel.X - OffsetX) / Scale, (pixel.Y - OffsetY) / Scale);

    public Vector2 ToPixel(Vector2 design) => new(design.X * Scale + OffsetX, design.Y * Scale + OffsetY);
}
