/*
 * Compares the spacing of Latin text shaped by ShapedText with what Skia and HarfBuzz give for
 * Noto Sans itself. One test draws a string both ways and compares the columns of ink in the two
 * bitmaps. The other takes the Noto Sans runs out of the shaped block and compares their glyphs
 * and positions with SKShaper's for the same letters. The first catches faults in what is painted,
 * the second in the numbers behind it.
 */
using SkiaSharp;
using SkiaSharp.HarfBuzz;
using Toolkit.Desktop.Text;

namespace Toolkit.Desktop.Tests;

/// <summary>
/// Latin letters reach Noto Sans through font fallback; they must keep that font's own spacing
/// and not be spread out to the width of another font's glyphs.
/// </summary>
public class LatinSpacingTests
{
    private const float Size = 32;
    private static readonly ShippedFonts Fonts = ShippedFonts.Install(RepoPaths.Fonts);

    /// <summary>
    /// Black text matters to the drawing test: InkColumns counts only dark pixels as ink.
    /// </summary>
    private static ShapedText Shape(string text, bool bold) =>
        new(new TextLook(text, Size, bold, SKColors.Black, HorizontalAlign.Left, VerticalAlign.Top, false, 0));

    private static SKTypeface LatinFace(bool bold) =>
        SKTypeface.FromFile(Path.Combine(RepoPaths.Fonts, bold ? "NotoSans-Bold.ttf" : "NotoSans-Regular.ttf"));

    [Theory]
    [InlineData("lllll", false)]
    [InlineData("Hello", false)]
    [InlineData("Hello", true)]
    [InlineData("Hello World mixed", false)]
    public void DrawnLettersSitWhereSkiaPutsThemInNotoSans(string text, bool bold)
    {
        var shaped = Shape(text, bold);
        // Allows a full em per character, so that letters spread too far apart still land in the
        // bitmap and show up in the report. The extra 40 leaves 20 pixels on each side; "Hello"
        // gets at least 5 * 32 + 40 = 200.
        int width = (int)Math.Ceiling(Math.Max(shaped.Width, text.Length * Size)) + 40, height = (int)(Size * 3);
        using var ours = Draw(width, height, canvas => shaped.Paint(canvas, new SKPoint(20, 0), shaped.Height));

        // Skia's own drawing of the string in Noto Sans, on the baseline of our first line.
        float baseline = shaped.Block.Lines[0].YCoord + shaped.Block.Lines[0].BaseLine;
        using var face = LatinFace(bold);
        // Subpixel placement keeps fractional advances; rounding each one could add up to more
        // than the 2 pixels allowed below.
        using var font = new SKFont(face, Size) { Subpixel = true };
        using var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        using var reference = Draw(width, height, canvas => canvas.DrawText(text, 20, baseline, SKTextAlign.Left, font, paint));

        var got = InkColumns(ours);
        var want = InkColumns(reference);
        string report = $"ours {Describe(got)}\nskia {Describe(want)}";
        // Guards the reference: if its letters ran together into a few shapes, matching them would
        // say little about spacing. "Hello" needs at least 5 / 2 = 2 shapes.
        Assert.True(want.Count >= text.Count(c => c != ' ') / 2, "the reference drew too few letters apart: " + report);
        Assert.Equal(want.Count, got.Count);
        for (int i = 0; i < want.Count; i++)
            Assert.True(Math.Abs(want[i].Left - got[i].Left) <= 2 && Math.Abs(want[i].Right - got[i].Right) <= 2,
                $"letter shape {i} is off: {report}");
    }

    [Theory]
    [InlineData("Hello World mixed", false)]
    [InlineData("Quiz #7 (final)", true)]
    [InlineData("محمد Ahmed ١٢٣ 42", false)]
    [InlineData("السؤال Question 12", true)]
    public void FallbackRunsKeepTheAdvancesOfTheirOwnFont(string text, bool bold)
    {
        var shaped = Shape(text, bold);
        // A run of one glyph has no distance to compare, so it is left out. The check that follows
        // stops an empty list from passing the loop untested.
        var latinRuns = shaped.Block.FontRuns.Where(r => r.Typeface.FamilyName == "Noto Sans" && r.Glyphs.Length > 1).ToList();
        Assert.NotEmpty(latinRuns);
        foreach (var run in latinRuns)
        {
            // A run is only a part of the string, so its text is rebuilt from its code points and
            // shaped alone.
            string runText = string.Concat(run.CodePoints.ToArray().Select(char.ConvertFromUtf32));
            using var shaper = new SKShaper(run.Typeface);
            using var font = new SKFont(run.Typeface, Size);
            var expected = shaper.Shape(runText, font);
            var positions = run.GlyphPositions.ToArray();
            // Equal glyph lists come first, so that index i below means the same glyph on both
            // sides and stays within both.
            Assert.Equal(expected.Codepoints.Select(g => (ushort)g), run.Glyphs.ToArray());
            // A run may start anywhere in the line, while the shaper starts at 0, so positions are
            // taken relative to the run's first glyph.
            for (int i = 0; i < positions.Length; i++)
                Assert.True(Math.Abs(positions[i].X - positions[0].X - expected.Points[i].X) < 0.1f,
                    $"\"{runText}\" glyph {i}: at {positions[i].X - positions[0].X:0.00}, Noto Sans puts it at {expected.Points[i].X:0.00}");
        }
    }

    private static SKBitmap Draw(int width, int height, Action<SKCanvas> paint)
    {
        // The caller owns the returned bitmap and disposes it; only the canvas ends here.
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        paint(canvas);
        return bitmap;
    }

    /// <summary>Runs of columns holding dark ink, left to right: one per letter that stands apart.</summary>
    private static List<(int Left, int Right)> InkColumns(SKBitmap bitmap)
    {
        var runs = new List<(int Left, int Right)>();
        int start = -1;
        // Goes one column past the right edge, where ink stays false, so that a run touching the
        // edge is still closed. The x test in the inner loop keeps GetPixel inside the bitmap.
        for (int x = 0; x <= bitmap.Width; x++)
        {
            bool ink = false;
            for (int y = 0; x < bitmap.Width && y < bitmap.Height && !ink; y++)
                ink = bitmap.GetPixel(x, y).Red < 128;
            if (ink && start < 0)
                start = x;
            else if (!ink && start >= 0)
            {
                // Both ends are inclusive: ink in columns 20 to 22 is closed at x = 23 and stored
                // as (20, 22).
                runs.Add((start, x - 1));
                start = -1;
            }
        }
        return runs;
    }

    private static string Describe(List<(int Left, int Right)> runs) => string.Join(" ", runs.Select(r => $"{r.Left}-{r.Right}"));
}
