/*
 * Renders numbered badges as PNG and viewer portraits as JPEG, in memory with SkiaSharp, and
 * returns the encoded bytes for the caller to store. Badge and ViewerJpeg each draw on a surface
 * of their own and finish through Encode. Badge also passes its number as text to DrawNumber,
 * which looks up each character in the pixel font and paints it cell by cell. The shared state is
 * two read-only tables, so calls do not depend on one another's order.
 */
using SkiaSharp;

namespace Server.Seed;

/// <summary>Draws the demo pictures: round coloured badges with a number for contestants and teams, a plain
/// silhouette for viewers. Digits come from a built-in 5x7 pixel font, so no system font is needed.</summary>
public static class AvatarPainter
{
    private static readonly SKColor[] Palette =
    [
        new(0xE5, 0x39, 0x35), new(0x1E, 0x88, 0xE5), new(0x43, 0xA0, 0x47), new(0xFB, 0x8C, 0x00),
        new(0x8E, 0x24, 0xAA), new(0x00, 0xAC, 0xC1), new(0x6D, 0x4C, 0x41), new(0xD8, 0x1B, 0x60),
    ];

    /// <summary>
    /// The index is the digit itself. Each string holds seven rows of five cells, top row first,
    /// and '1' marks a painted cell: digit 1 begins 00100, 01100.
    /// </summary>
    private static readonly string[] Digits =
    [
        "01110100011001110101110011000101110", "00100011000010000100001000010001110", "01110100010000100010001000100011111",
        "11111000100010000010000011000101110", "00010001100101010010111110001000010", "11111100001111000001000011000101110",
        "00110010001000011110100011000101110", "11111000010001000100010000100001000", "01110100011000101110100011000101110",
        "01110100011000101111000010001001100",
    ];

    /// <summary>
    /// The second modulo brings negative indexes into range: with eight colours, 9 gives 1, and -1
    /// gives -1, then 7.
    /// </summary>
    public static SKColor Colour(int index) => Palette[((index % Palette.Length) + Palette.Length) % Palette.Length];

    /// <summary>A badge with the number; a team picture gets a double ring to set it apart from its members.</summary>
    public static byte[] Badge(int number, SKColor colour, bool team, int size = 256)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using var fill = new SKPaint { IsAntialias = true, Color = colour };
        // Two pixels short of the edge, so the smoothed rim is not cut off.
        canvas.DrawCircle(size / 2f, size / 2f, size / 2f - 2, fill);
        using var ring = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(200), Style = SKPaintStyle.Stroke, StrokeWidth = size / 32f };
        canvas.DrawCircle(size / 2f, size / 2f, size * 0.43f, ring);
        if (team)
            canvas.DrawCircle(size / 2f, size / 2f, size * 0.36f, ring);
        DrawNumber(canvas, number.ToString(), size / 2f, size / 2f, size * 0.045f);
        return Encode(surface, SKEncodedImageFormat.Png, 100);
    }

    public static byte[] ViewerJpeg(SKColor colour, int size = 200)
    {
        using var surface = SKSurface.Create(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
        var canvas = surface.Canvas;
        canvas.Clear(colour);
        using var light = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(230) };
        canvas.DrawCircle(size / 2f, size * 0.38f, size * 0.18f, light);
        // The oval runs to 1.1 of the size, so the bottom edge cuts it into shoulders. At size 200
        // it starts at 124, 12 pixels below the head.
        canvas.DrawOval(new SKRect(size * 0.18f, size * 0.62f, size * 0.82f, size * 1.1f), light);
        return Encode(surface, SKEncodedImageFormat.Jpeg, 75);
    }

    private static void DrawNumber(SKCanvas canvas, string text, float centreX, float centreY, float cell)
    {
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        // A digit takes five cells plus one of gap, and the last gap is dropped: two digits are 11
        // cells wide.
        var width = text.Length * 6 * cell - cell;
        var left = centreX - width / 2;
        var top = centreY - 3.5f * cell;
        for (var i = 0; i < text.Length; i++)
        {
            // Only the characters 0 to 9 have a pattern; a minus sign would give index -3 and
            // throw, so numbers must not be negative.
            var pattern = Digits[text[i] - '0'];
            for (var p = 0; p < pattern.Length; p++)
            {
                if (pattern[p] != '1')
                    continue;
                // The remainder is the column and the whole-number quotient the row: p = 17 is
                // column 2, row 3.
                var x = left + (i * 6 + p % 5) * cell;
                var y = top + p / 5 * cell;
                canvas.DrawRoundRect(x, y, cell * 0.92f, cell * 0.92f, cell * 0.2f, cell * 0.2f, paint);
            }
        }
    }

    private static byte[] Encode(SKSurface surface, SKEncodedImageFormat format, int quality)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(format, quality);
        return data.ToArray();
    }
}
