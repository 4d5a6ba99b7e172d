using System.Numerics;
using EndToEnd.Tests.Harness;
using SkiaSharp;
using Toolkit.Desktop.App;
using Toolkit.Elements;

namespace Toolkit.Desktop.Tests;

/// <summary>
/// The real window keeps its last frame and draws only the regions that changed: after every frame, what it kept
/// matches, pixel for pixel, the same frame drawn whole.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeptFrameTests(Display display) : RealWindowTest(display, RepoPaths.Content, "login")
{
    private const string Game = "Canvas/in game";
    private const string Answers = Game + "/white back";

    /// <summary>What the window kept after the last frame, then the same frame drawn whole; they must be equal.</summary>
    private void AssertKeptMatchesWhole(string what)
    {
        using var kept = App.KeptFrame();
        var keptPixels = Pixels(kept);
        using var whole = SKBitmap.Decode(App.Screenshot());
        var wholePixels = Pixels(SKImage.FromBitmap(whole));
        Assert.Equal(wholePixels.Length, keptPixels.Length);
        for (int i = 0; i < keptPixels.Length; i++)
            if (keptPixels[i] != wholePixels[i])
            {
                int pixel = i / 4;
                Assert.Fail($"{what}: pixel ({pixel % kept.Width}, {pixel / kept.Width}) differs from the whole frame; drawn regions {Describe(App.LastRegions)}");
            }
    }

    private static byte[] Pixels(SKImage image)
    {
        var info = new SKImageInfo(image.Width, image.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var pixels = new byte[info.BytesSize];
        unsafe
        {
            fixed (byte* p = pixels)
                Assert.True(image.ReadPixels(info, (IntPtr)p, info.RowBytes, 0, 0));
        }
        return pixels;
    }

    private static string Describe(IReadOnlyList<SKRectI>? regions) =>
        regions == null ? "the whole frame" : string.Join(", ", regions.Select(r => $"{r.Left},{r.Top} {r.Width}x{r.Height}"));

    private double DrawnShare()
    {
        var (w, h) = App.Window.PixelSize;
        return App.LastRegions == null ? 1 : App.LastRegions.Sum(r => (double)r.Width * r.Height) / ((double)w * h);
    }

    /// <summary>Runs frames until one draws; the frame drawn is the one to check.</summary>
    private void DrawOneFrame(string what)
    {
        long before = App.FramesDrawn;
        for (int i = 0; i < 20 && App.FramesDrawn == before; i++)
            Frames(1);
        Assert.True(App.FramesDrawn > before, $"{what}: no frame was drawn");
    }

    [Theory]
    [MemberData(nameof(RedrawOnChangeTests.OneChange), MemberType = typeof(RedrawOnChangeTests))]
    public void EachKindOfChangeDrawnInItsRegionsMatchesTheWholeFrame(string what, Action<DesktopApp> change)
    {
        Frames(5);
        AssertKeptMatchesWhole("before");
        change(App);
        DrawOneFrame(what);
        AssertKeptMatchesWhole(what);
    }

    [Fact]
    public void TheMatchSceneThroughAnAnswerWindowMatchesWholeFramesAtEveryFrame()
    {
        App.Scenes.Load("ingame");
        var canvas = App.Scenes.Find("Canvas")!;
        foreach (var panel in canvas.Children)
            panel.SetActive(panel.Name == "in game");
        App.Scenes.Find(Game)!.Scale = Vector3.One;
        Frames(3);
        AssertKeptMatchesWhole("the answer window opened");

        var count = App.Scenes.Find(Answers + "/timer/count")!.Get<TextElement>()!;
        var ring = App.Scenes.Find(Answers + "/timer/ring")!.Get<PictureElement>()!;
        var steps = new (int Frame, string What, Action Change)[]
        {
            (5, "an answer pressed and marked", () => App.Scenes.Find(Answers + "/a (1)")!.Get<PictureElement>()!.Color = Color.FromHex("#2FB765")),
            (8, "its badge shown", () => App.Scenes.Find(Answers + "/a (1)/badge")!.SetActive(true)),
            (11, "another player's marker shown", () => App.Scenes.Find(Game + "/players/p (1)/answer (1)")!.SetActive(true)),
            (14, "a score counted up", () => App.Scenes.Find(Game + "/players/p (1)/score count")!.Get<TextElement>()!.Text = "120"),
            (17, "the ring's glow faded", () => App.Scenes.Find(Answers + "/timer/ring anim")!.Get<OpacityGroup>()!.Alpha = 0.4f),
            (20, "an avatar moved", () => App.Scenes.Find(Game + "/players/p (2)/avatar")!.Position += new Vector2(12, 7)),
            (23, "the other answers locked", () => { for (int a = 2; a <= 4; a++) App.Scenes.Find($"{Answers}/a ({a})")!.Get<Button>()!.Interactable = false; }),
            (26, "a badge taken away", () => App.Scenes.Find(Answers + "/a (1)/badge")!.Destroy()),
            (29, "the answers hidden", () => App.Scenes.Find(Answers + "/a (2)")!.Scale = Vector3.Zero),
        };
        var timerShares = new List<(double Share, string Regions)>();
        for (int frame = 1; frame <= 32; frame++)
        {
            count.Text = (20 - frame * 0.05).ToString("F2", System.Globalization.CultureInfo.InvariantCulture);
            ring.FillAmount = 1 - frame / 400f;
            string what = $"frame {frame}: the timer";
            foreach (var step in steps.Where(s => s.Frame == frame))
            {
                step.Change();
                what += ", " + step.What;
            }
            DrawOneFrame(what);
            if (!steps.Any(s => s.Frame == frame))
                timerShares.Add((DrawnShare(), Describe(App.LastRegions)));
            AssertKeptMatchesWhole(what);
        }
        // The timer alone draws a small part of the window, not the whole frame.
        Assert.All(timerShares, drawn => Assert.True(drawn.Share is > 0 and < 0.1, $"the timer alone drew {drawn.Regions}"));
    }

    [Fact]
    public void SceneChangesAndTheWindowsOwnChangesDrawTheWholeFrame()
    {
        App.Scenes.Load("menu");
        DrawOneFrame("the menu loaded");
        Assert.Null(App.LastRegions);
        App.Scenes.Invalidate();
        DrawOneFrame("a frame asked for whole");
        Assert.Null(App.LastRegions);
        AssertKeptMatchesWhole("the menu");
    }
}
