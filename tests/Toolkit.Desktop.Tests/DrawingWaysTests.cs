using System.Numerics;
using EndToEnd.Tests.Harness;
using SkiaSharp;
using Toolkit.Desktop.App;
using Toolkit.Desktop.Window;

namespace Toolkit.Desktop.Tests;

/// <summary>
/// The window drawn through OpenGL and by Skia on the CPU shows the same screens: the two rasterisers smooth edges
/// their own way, so pixels may differ by a few levels, never in what is drawn where.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingWaysTests(Display display)
{
    public static TheoryData<string> Screens => ["login", "menu", "ingame"];

    [Theory]
    [MemberData(nameof(Screens))]
    public void OpenGlAndTheCpuDrawTheSameScreen(string scene)
    {
        using var gl = Shot(WindowDrawing.Gl, scene, out bool glOnCpu);
        using var cpu = Shot(WindowDrawing.Cpu, scene, out bool cpuOnCpu);
        Assert.False(glOnCpu);
        Assert.True(cpuOnCpu);
        Assert.Equal((gl.Width, gl.Height), (cpu.Width, cpu.Height));

        // Measured here: up to 3 levels in a channel, on 2 to 8 % of the pixels (smoothed edges, text, gradients).
        const int Levels = 4;
        for (int y = 0; y < gl.Height; y++)
            for (int x = 0; x < gl.Width; x++)
            {
                SKColor a = gl.GetPixel(x, y), b = cpu.GetPixel(x, y);
                int most = Math.Max(Math.Max(Math.Abs(a.Red - b.Red), Math.Abs(a.Green - b.Green)), Math.Abs(a.Blue - b.Blue));
                if (most > Levels)
                    Assert.Fail($"{scene}: pixel ({x}, {y}) is {a} through OpenGL and {b} on the CPU");
            }
    }

    [Theory]
    [InlineData("x11", null, null, true, new string[0], "the X server offers no direct rendering")]
    [InlineData("x11", null, null, true, new[] { "DRI3" }, null)]
    [InlineData("x11", null, null, true, new[] { "DRI2" }, null)]
    [InlineData("x11", null, null, true, new[] { "NV-GLX" }, null)]
    [InlineData("x11", "1", null, true, new[] { "DRI3" }, "LIBGL_ALWAYS_SOFTWARE is set")]
    [InlineData("x11", "0", null, true, new[] { "DRI3" }, null)]
    [InlineData("x11", "false", null, true, new[] { "DRI3" }, null)]
    [InlineData("wayland", null, "llvmpipe", true, new string[0], "GALLIUM_DRIVER is llvmpipe")]
    [InlineData("wayland", null, "iris", true, new string[0], null)]
    [InlineData("wayland", null, null, false, new string[0], "no GPU device")]
    [InlineData("x11", null, null, false, new[] { "DRI3" }, "no GPU device")]
    public void OpenGlIsToldSoftwareWithoutLoadingIt(string driver, string? always, string? gallium, bool devices, string[] extensions, string? reason)
    {
        var environment = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = always, ["GALLIUM_DRIVER"] = gallium };
        Assert.Equal(reason, SoftwareGl.Reason(driver, name => environment.GetValueOrDefault(name), devices, extensions.Contains));
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 Software Rasterizer", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void SoftwareRenderersAreKnownByName(string renderer, bool software) =>
        Assert.Equal(software, SoftwareGl.IsSoftwareRenderer(renderer));

    private SKBitmap Shot(WindowDrawing drawing, string scene, out bool onCpu)
    {
        NativeEnvironment.Set("DISPLAY", display.Name);
        NativeEnvironment.Set("SDL_AUDIODRIVER", "dummy");
        using var app = new DesktopApp(new DesktopOptions { ContentRoot = RepoPaths.Content, Title = "drawing test", Drawing = drawing }, StandIns.RegisterClientTypes);
        onCpu = app.Window.DrawsOnCpu;
        app.Scenes.Load(scene);
        if (scene == "ingame")
        {
            foreach (var panel in app.Scenes.Find("Canvas")!.Children)
                panel.SetActive(panel.Name == "in game");
            app.Scenes.Find("Canvas/in game")!.Scale = Vector3.One;
        }
        for (int i = 0; i < 5; i++)
            app.Runtime.RunFrame();
        var png = app.Screenshot();
        return SKBitmap.Decode(png);
    }
}
