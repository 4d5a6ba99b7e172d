/*
 * Starts the real client in a 600x900 window and checks its screenshot for size, content and the
 * bars beside the canvas. The scene is asked for first, so a client on the wrong scene fails there
 * and not on a pixel.
 */
using EndToEnd.Tests.Harness;

namespace Toolkit.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowScreenshotTests(Display display)
{

    [Fact]
    public void TheRealWindowShowsTheLoginSceneLetterboxed()
    {
        using var client = ClientProcess.Start(display, "--size", "600x900");
        using (var scene = client.GetJson("scene"))
            Assert.Equal("login", scene.RootElement.GetProperty("scene").GetString());

        var png = client.Screenshot();
        Assert.Equal((600, 900), Png.Size(png));
        using var shot = Pixels.Decode(png);
        Assert.True(Pixels.DistinctColours(shot) > 100, "the window is nearly blank");

        // 600x900 holds the 540x960 canvas at 0.9375: about 47 px of bars left and right.
        Assert.Equal(Rendering.SceneRenderer.Backdrop, shot.GetPixel(10, 450));
        // The canvas is about 506 px wide, so the right bar begins near x = 553.
        Assert.Equal(Rendering.SceneRenderer.Backdrop, shot.GetPixel(590, 450));
        Assert.NotEqual(Rendering.SceneRenderer.Backdrop, shot.GetPixel(300, 450));
    }
}
