using System.Numerics;

namespace Toolkit.Desktop.Tests;

/// <summary>The login scene holds its registration panel hidden at scale 0; warming readies it before it shows.</summary>
public class HiddenPanelWarmupTests
{
    private const string Register = "Canvas/Register";

    /// <summary>What the panel's opening ends with: full size, fully opaque.</summary>
    private static void Show(TestScenes scenes)
    {
        var panel = scenes.Find(Register);
        panel.Scale = Vector3.One;
        panel.Get<Toolkit.Elements.OpacityGroup>()!.Alpha = 1;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AWarmedPanelShowsWithoutShapingOrDecodingAnything(bool warmed)
    {
        var scenes = new TestScenes("login");
        Assert.Equal(Vector3.Zero, scenes.Find(Register).Scale);
        scenes.Render().Dispose();
        if (warmed)
        {
            // The frame thread goes on drawing what shows while the hidden panel is readied.
            var warming = scenes.Renderer.Warm(scenes.Scenes.DrawRoots(), CancellationToken.None);
            while (!warming.IsCompleted)
                scenes.Render().Dispose();
            await warming;
        }
        int shaped = scenes.Renderer.Texts.Shapings, decoded = scenes.Renderer.Images.Decodes;

        Show(scenes);
        using var shown = scenes.Render();

        if (warmed)
        {
            Assert.Equal(shaped, scenes.Renderer.Texts.Shapings);
            Assert.Equal(decoded, scenes.Renderer.Images.Decodes);
        }
        else
        {
            // Without warming the same showing does the work on the frame thread: what warming saves.
            Assert.True(scenes.Renderer.Texts.Shapings > shaped + 5, $"{scenes.Renderer.Texts.Shapings - shaped} texts shaped");
            Assert.True(scenes.Renderer.Images.Decodes > decoded, "no picture decoded");
        }
    }

    [Fact]
    public async Task WarmingDrawsTheSamePictureAsDrawingCold()
    {
        var cold = new TestScenes("login");
        var warm = new TestScenes("login");
        await warm.Renderer.Warm(warm.Scenes.DrawRoots(), CancellationToken.None);
        Show(cold);
        Show(warm);
        using var a = cold.Render();
        using var b = warm.Render();
        Assert.Equal(a.Bytes, b.Bytes);
    }

    [Fact]
    public async Task ACancelledWarmingStopsAndLeavesDrawingAsItWas()
    {
        var scenes = new TestScenes("login");
        using var cancel = new CancellationTokenSource();
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => scenes.Renderer.Warm(scenes.Scenes.DrawRoots(), cancel.Token));
        Show(scenes);
        scenes.Render().Dispose();
    }
}
