using SkiaSharp;
using Toolkit.Desktop.Text;

namespace Toolkit.Desktop.Tests;

public class ArabicShapingTests
{
    private static readonly ShippedFonts Fonts = ShippedFonts.Install(RepoPaths.Fonts);

    private static ShapedText Shape(string text, bool bold = false) =>
        new(new TextLook(text, 32, bold, SKColors.White, HorizontalAlign.Center, VerticalAlign.Middle, false, 0));

    [Theory]
    [InlineData("كلمة", false)]
    [InlineData("تسجيل", true)]
    [InlineData("المستخدم", false)]
    public void ArabicLettersJoinIntoContextualForms(string word, bool bold)
    {
        // A zero-width non-joiner between letters forces their isolated forms: if shaping
        // ran, the joined word must use other glyphs than the isolated letters.
        string isolated = string.Join('\u200C', word.ToCharArray());
        var joined = Shape(word, bold);
        var apart = Shape(isolated, bold);

        Assert.DoesNotContain((ushort)0, joined.Glyphs);
        Assert.NotEqual(apart.Glyphs.Where(g => g != 0 && g != GlyphOf('\u200C', bold)), joined.Glyphs);
        Assert.True(joined.Width < apart.Width, $"joined {joined.Width} should be narrower than isolated {apart.Width}");
    }

    [Fact]
    public void DigitsInsideArabicKeepTheirOrder()
    {
        // Without bidirectional ordering the digits of an RTL line come out reversed.
        var shaped = Shape("السؤال 123");
        var digitRun = shaped.Block.FontRuns.Single(r => r.Direction == Topten.RichTextKit.TextDirection.LTR);
        var latin = SKTypeface.FromFile(Path.Combine(RepoPaths.Fonts, "NotoSans-Regular.ttf"));
        var expected = "123".Select(c => GlyphIn(digitRun.Typeface, c)).ToArray();
        Assert.Equal(expected, digitRun.Glyphs.ToArray());
        Assert.All(expected, g => Assert.NotEqual((ushort)0, g));

        // The digits sit at the left end of a right-to-left line, the word to their right.
        var wordRun = shaped.Block.FontRuns.First(r => r.Direction == Topten.RichTextKit.TextDirection.RTL && r.Glyphs.Length > 1);
        Assert.True(digitRun.XCoord < wordRun.XCoord);
        latin.Dispose();
    }

    [Fact]
    public void LatinFallsBackToTheShippedLatinFont()
    {
        var shaped = Shape("Quiz #7");
        Assert.DoesNotContain((ushort)0, shaped.Glyphs);
        // The Arabic font has no Latin letters; spaces and digits may come from either font.
        var letters = shaped.Block.FontRuns.Where(r => r.CodePoints.ToArray().Any(c => char.IsAsciiLetter((char)c))).ToList();
        Assert.NotEmpty(letters);
        Assert.All(letters, r => Assert.Equal("Noto Sans", r.Typeface.FamilyName));
    }

    private static ushort GlyphOf(char c, bool bold) =>
        GlyphIn(Fonts.TypefaceFromStyle(new Topten.RichTextKit.Style { FontWeight = bold ? 700 : 400 }, false), c);

    private static ushort GlyphIn(SKTypeface face, char c)
    {
        using var font = new SKFont(face);
        return font.GetGlyph(c);
    }
}
