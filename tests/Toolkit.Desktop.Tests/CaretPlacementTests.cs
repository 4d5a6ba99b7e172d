/*
 * Checks how a press position becomes a caret index, how code point and UTF-16 indices convert,
 * and that the end of overlong text stays in view. The first class asks RichTextMeasurer for the
 * index at a position and compares it with fixed values or with carets from a separately made
 * ShapedText. The second shapes text wider than its field and feeds the end caret back through the
 * measurer. Both classes install the shipped fonts in a static constructor, before anything is
 * shaped.
 */
using System.Numerics;
using Toolkit.Desktop.Text;
using Toolkit.Elements;
using Toolkit.Input;

namespace Toolkit.Desktop.Tests;

public class CaretPlacementTests
{
    static CaretPlacementTests() => ShippedFonts.Install(RepoPaths.Fonts);

    private static readonly Vector2 Box = new(400, 64);
    private readonly RichTextMeasurer _measurer = new();

    /// <summary>
    /// Presses at half the box height, so that x alone decides the index.
    /// </summary>
    private int At(string text, TextAlignment alignment, float x) =>
        _measurer.CaretIndexAt(text, new TextStyle(28, false, alignment, false), Box, new Vector2(x, Box.Y / 2));

    [Theory]
    // Right-to-left text starts at its right end: a press left of it puts the caret after the last letter.
    [InlineData("كلمة المرور", TextAlignment.MiddleRight, 5, 11)]
    [InlineData("كلمة المرور", TextAlignment.MiddleRight, 395, 0)]
    [InlineData("password", TextAlignment.MiddleLeft, 2, 0)]
    [InlineData("password", TextAlignment.MiddleLeft, 398, 8)]
    [InlineData("", TextAlignment.MiddleRight, 200, 0)]
    public void PressesBeyondTheTextLandAtItsEnds(string text, TextAlignment alignment, float x, int expected) =>
        Assert.Equal(expected, At(text, alignment, x));

    [Fact]
    public void APressInsideLatinTextLandsBetweenTheLettersUnderIt()
    {
        string text = "abcdefgh";
        // Shaped for the box width less the padding on both sides, with the size and alignment At
        // uses, so that its carets are comparable with the measurer's.
        var shaped = new ShapedText(TextLook.Of(text, 28, false, SkiaSharp.SKColors.Black, TextAlignment.MiddleLeft, false, Box.X - 2 * RichTextMeasurer.FieldPadding));
        for (int i = 1; i < text.Length; i++)
        {
            // CaretX counts from the padded text area, so the left padding is added to get a
            // position in the box. The press then goes 1 unit right of caret i, still nearer to it
            // than to caret i + 1.
            float x = RichTextMeasurer.FieldPadding + shaped.CaretX(i);
            Assert.Equal(i, At(text, TextAlignment.MiddleLeft, x + 1));
        }
    }

    [Theory]
    [InlineData("abc", 2, 2)]
    [InlineData("a😀b", 3, 2)]   // the emoji is two UTF-16 units, one code point
    [InlineData("a😀b", 4, 3)]
    public void CodePointAndUtf16IndicesConvertBothWays(string text, int utf16, int codePoint)
    {
        // In "a😀b" index 3 is 1 unit for the a plus 2 for the emoji, hence code point 2; index 4
        // also passes the b and gives 3.
        Assert.Equal(codePoint, CodePoints.ToCodePointIndex(text, utf16));
        Assert.Equal(utf16, CodePoints.ToUtf16Index(text, codePoint));
    }
}

public class LongFieldTextTests
{
    static LongFieldTextTests() => ShippedFonts.Install(RepoPaths.Fonts);

    private const float Width = 300;

    [Theory]
    [InlineData("a.very.long.address@example-mail-provider.com", TextAlignment.MiddleCenter)]
    [InlineData("a.very.long.address@example-mail-provider.com", TextAlignment.MiddleRight)]
    [InlineData("اسم طويل جدا لا يتسع في خانة الإدخال أبدا", TextAlignment.MiddleRight)]
    [InlineData("اسم طويل جدا لا يتسع في خانة الإدخال أبدا", TextAlignment.MiddleLeft)]
    public void TheEndOfTextTooLongForTheFieldStaysInView(string text, TextAlignment alignment)
    {
        var shaped = new ShapedText(TextLook.OfField(text, 28, false, SkiaSharp.SKColors.Black, alignment, Width));
        // If the sample fitted, its end would be in view anyway and the next check would prove
        // nothing.
        Assert.True(shaped.Width > Width, "the sample must overflow");
        Assert.InRange(shaped.CaretX(text.Length), -0.5f, Width + 0.5f);
        // and a press where the end is shown puts the caret there
        float x = RichTextMeasurer.FieldPadding + shaped.CaretX(text.Length);
        // The box is the text width plus padding on both sides, so its inner width equals the
        // Width the text was shaped for.
        int index = new RichTextMeasurer().CaretIndexAt(text, new Toolkit.Input.TextStyle(28, false, alignment, false), new System.Numerics.Vector2(Width + 2 * RichTextMeasurer.FieldPadding, 64), new System.Numerics.Vector2(x, 32));
        Assert.Equal(text.Length, index);
    }
}
