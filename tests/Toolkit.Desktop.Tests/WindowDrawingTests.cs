using EndToEnd.Tests.Harness;
using SkiaSharp;
using Toolkit.Desktop.Rendering;
using Toolkit.Logging;

namespace Toolkit.Desktop.Tests;

/// <summary>The window's GL surface and the offscreen raster surface draw the same picture of a scene.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowDrawingTests(Display display) : RealWindowTest(display, RepoPaths.Content, "login")
{
    [Fact]
    public void TheWindowDrawsWhatTheOffscreenRendererDraws()
    {
        // Clips, tints, faded layers and text all take part: a focused field with a selection, a pressed look.
        var field = App.Scenes.Find("Canvas/Login/Username")!.Get<Toolkit.Elements.InputField>()!;
        field.Text = "نور الهدى 42";
        App.Router.Focus(field);
        field.Select(0, 3);
        App.Scenes.Find("Canvas/Login")!.Get<Toolkit.Elements.OpacityGroup>()!.Alpha = 0.8f;

        using var window = Pixels.Decode(App.Screenshot());
        var (w, h) = App.Window.PixelSize;
        var reference = new SceneRenderer(RepoPaths.Content, new Log()) { Time = App.Runtime.Time.UnscaledTime };
        using var image = Offscreen.Render(reference, App.Scenes.DrawRoots(), w, h);
        using var offscreen = SKBitmap.FromImage(image);

        long total = 0, far = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                SKColor a = window.GetPixel(x, y), b = offscreen.GetPixel(x, y);
                int d = Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));
                total += d;
                if (d > 24)
                    far++;
            }
        double mean = total / (double)(w * h);
        Assert.True(mean < 1.5, $"mean difference {mean:F2} per pixel");
        Assert.True(far < w * h / 200, $"{far} pixels differ clearly");
    }
}
