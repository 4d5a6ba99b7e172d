using Client.Account;
using Client.Core;
using Client.Home;
using Client.Tests.Harness;
using SkiaSharp;
using Toolkit;
using Toolkit.Desktop.Text;
using Toolkit.Elements;

namespace Client.Tests.Account;

/// <summary>The account panels' words, shaped as the renderer shapes them, stay inside their boxes: nothing is clipped or runs into its neighbour.</summary>
public class PasswordAndRecoveryLayoutTests
{
    // Every message a message line can be given, besides what the content writes there.
    private static readonly Dictionary<string, string[]> Messages = new()
    {
        [MenuScreen.EditPassMessage] = [AccountTexts.ChangedSuccessfully, AccountTexts.PasswordChangedNotStored, AccountTexts.NoSuchUser],
        ["Canvas/recovery/error"] =
        [
            AccountTexts.FillEverything, AccountTexts.CheckYourEmail, AccountTexts.WrongEmail,
            AccountTexts.PasswordReplaced, AccountTexts.WrongCodeOrUser,
        ],
    };

    public static TheoryData<string, string> Panels => new()
    {
        { "menu", MenuScreen.EditPass },
        { "menu", MenuScreen.About },
        { "login", "Canvas/recovery" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void Every_text_and_placeholder_fits_its_box(string scene, string panel)
    {
        ShippedFonts.Install(Path.Combine(ClientHarness.ContentRoot, "fonts"));
        var client = new ClientHarness().Start();
        client.Load(scene);
        var root = client.Find(panel)!;

        var checkedTexts = 0;
        foreach (var o in Descendants(root))
        {
            var box = LayoutEngine.Of(o).Rect;
            if (o.Get<TextElement>() is { } text)
            {
                foreach (var words in Messages.GetValueOrDefault(o.Path, []).Append(text.Text).Where(w => w.Length > 0))
                {
                    var shaped = new ShapedText(TextLook.Of(words, text.FontSize, text.Bold, SKColors.White, text.Alignment, text.Wrap, box.Width));
                    Assert.True(shaped.Width <= box.Width, $"\"{words}\" at {o.Path} is {shaped.Width:F0} wide, its box {box.Width:F0}");
                    Assert.True(shaped.Block.Lines.Count <= LinesThatFit(shaped, box.Height),
                        $"\"{words}\" at {o.Path} takes {shaped.Block.Lines.Count} lines, its box has room for {LinesThatFit(shaped, box.Height)}");
                    checkedTexts++;
                }
            }
            if (o.Get<InputField>() is { Placeholder.Length: > 0 } field)
            {
                var inner = box.Width - 2 * RichTextMeasurer.FieldPadding;
                var shaped = new ShapedText(TextLook.OfField(field.Placeholder, field.FontSize, field.Bold, SKColors.White, field.Alignment, inner));
                Assert.True(shaped.Width <= inner && shaped.Height <= box.Height,
                    $"the placeholder \"{field.Placeholder}\" at {o.Path} needs {shaped.Width:F0}x{shaped.Height:F0}, the field has {inner:F0}x{box.Height:F0}");
                checkedTexts++;
            }
        }
        Assert.True(checkedTexts > 0, $"no text under {panel}");
    }

    // A line box holds the font's whole ascent and descent, well beyond the ink of one line; a box that holds most
    // of a line box shows that line whole.
    private static int LinesThatFit(ShapedText shaped, float boxHeight)
    {
        var lineHeight = shaped.Height / shaped.Block.Lines.Count;
        return Math.Max(1, (int)Math.Round(boxHeight / lineHeight));
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject o) => o.Children.SelectMany(c => Descendants(c).Prepend(c));
}
