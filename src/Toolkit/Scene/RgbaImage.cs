/*
 * Couples a pixel buffer with dimensions that the constructor checks against its length.
 */
namespace Toolkit;

/// <summary>Pixels in memory, RGBA8, rows top to bottom, no padding.</summary>
public sealed class RgbaImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public RgbaImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        ArgumentNullException.ThrowIfNull(pixels);
        // A 2x3 image needs exactly 24 bytes; checked throws OverflowException rather than let a
        // wrapped product match.
        if (pixels.Length != checked(width * height * 4))
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}x{height} RGBA8, got {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        // Keeps the caller's array without copying, so later writes to it show here.
        Pixels = pixels;
    }
}
