using Client.Core;
using Client.Tests.Harness;
using SkiaSharp;
using Toolkit;

namespace Client.Tests.Content;

/// <summary>
/// The answer buttons' ink against their fills, as the content sets them: the colours the client loads from its scene
/// and the answer picture they tint, at its darkest shade under the text. WCAG contrast, 4.5:1 at least.
/// </summary>
public class PaletteContrastTests
{
    private const double Readable = 4.5;

    /// <summary>WCAG relative luminance of an sRGB colour.</summary>
    private static double Luminance(Color c)
    {
        static double Linear(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);
    }

    private static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void The_contrast_rule_gives_the_known_figures()
    {
        Assert.Equal(21, Contrast(Color.Black, Color.White), 2);
        Assert.Equal(1, Contrast(Color.FromHex("#777777"), Color.FromHex("#777777")), 6);
        Assert.Equal(4.48, Contrast(Color.FromHex("#777777"), Color.White), 2);
    }

    /// <summary>The darkest shade of the answer picture along its middle, where the text sits.</summary>
    private static Color DarkestShadeUnderText()
    {
        using var bitmap = SKBitmap.Decode(Path.Combine(ClientHarness.ContentRoot, "pictures/match/answer.png"));
        var shades = Enumerable.Range(0, bitmap.Height).Select(y => bitmap.GetPixel(bitmap.Width / 2, y)).Where(p => p.Alpha == 255).ToList();
        Assert.NotEmpty(shades);
        var darkest = shades.MinBy(p => p.Red + p.Green + p.Blue);
        return new Color(darkest.Red / 255f, darkest.Green / 255f, darkest.Blue / 255f);
    }

    private static Color Tinted(Color tint, Color shade) => new(tint.R * shade.R, tint.G * shade.G, tint.B * shade.B);

    public static TheoryData<string, string, string> Pairs() => new()
    {
        // What the reveal and the press show: the default colour as ink on the fill.
        { "right answer", nameof(Player.ColorAnswerDefault), nameof(Player.ColorAnswerGreen) },
        { "wrong answer", nameof(Player.ColorAnswerDefault), nameof(Player.ColorAnswerRed) },
        { "chosen answer", nameof(Player.ColorAnswerDefault), nameof(Player.ColorAnswerSelect) },
        // Before the reveal: white ink on the default fill.
        { "open answer", "white", nameof(Player.ColorAnswerDefault) },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Answer_ink_reads_on_its_fill(string what, string ink, string fill)
    {
        var client = new ClientHarness().Start();
        Color Named(string name) => name == "white" ? Color.White : (Color)typeof(Player).GetField(name)!.GetValue(client.Player)!;
        var shade = DarkestShadeUnderText();

        foreach (var background in new[] { Tinted(Named(fill), Color.White), Tinted(Named(fill), shade) })
        {
            var ratio = Contrast(Named(ink), background);
            Assert.True(ratio >= Readable, $"{what}: {ink} on {fill} is {ratio:F2}:1");
        }
    }
}
