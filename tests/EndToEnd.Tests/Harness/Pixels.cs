using SkiaSharp;

namespace EndToEnd.Tests.Harness;

public static class Pixels
{
    /// <summary>How many different colours a picture uses, counted on a coarse grid.</summary>
    public static int DistinctColours(SKBitmap bitmap, int step = 4)
    {
        var seen = new HashSet<uint>();
        for (int y = 0; y < bitmap.Height; y += step)
            for (int x = 0; x < bitmap.Width; x += step)
                seen.Add((uint)bitmap.GetPixel(x, y));
        return seen.Count;
    }

    public static SKBitmap Decode(byte[] png) => SKBitmap.Decode(png) ?? throw new InvalidDataException("PNG not decodable");
}
