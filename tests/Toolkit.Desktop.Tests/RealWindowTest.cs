using System.Diagnostics;
using EndToEnd.Tests.Harness;
using Toolkit.Desktop.App;
using Toolkit.Elements;

namespace Toolkit.Desktop.Tests;

/// <summary>
/// A real window in this process, driven by real X input events from xdotool. Frames run on
/// the test's thread, also while xdotool works, so the window reads its events promptly.
/// </summary>
public abstract class RealWindowTest : IDisposable
{
    private readonly string? _savedDisplay = Environment.GetEnvironmentVariable("DISPLAY");
    private readonly Display _display;
    protected readonly DesktopApp App;
    protected readonly string WindowId;

    protected RealWindowTest(Display display, string contentRoot, string scene, bool alwaysDraw = false)
    {
        _display = display;
        NativeEnvironment.Set("DISPLAY", display.Name);
        NativeEnvironment.Set("SDL_AUDIODRIVER", "dummy");
        App = new DesktopApp(new DesktopOptions { ContentRoot = contentRoot, Title = "input test", AlwaysDraw = alwaysDraw }, StandIns.RegisterClientTypes);
        App.Scenes.Load(scene);
        Frames(5);
        WindowId = Xdo("search", "--sync", "--pid", Environment.ProcessId.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        // Xvfb has no window manager to give the window the keyboard.
        Xdo("windowfocus", "--sync", WindowId);
        Frames(3);
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            App.Runtime.RunFrame();
            Thread.Sleep(5);
        }
    }

    /// <summary>Runs xdotool while the window keeps taking its events, and a few frames after.</summary>
    protected string Xdo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = _display.Name;
        Process xdo;
        try
        {
            xdo = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("these tests drive the window with xdotool: apt-get install xdotool", e);
        }
        using var _ = xdo;
        var output = xdo.StandardOutput.ReadToEndAsync();
        var errors = xdo.StandardError.ReadToEndAsync();
        var until = Stopwatch.StartNew();
        // Typed letters outside the keyboard map get a scratch key for a moment: read them promptly.
        while (!xdo.HasExited && until.Elapsed < TimeSpan.FromSeconds(15))
        {
            App.Runtime.RunFrame();
            Thread.Sleep(1);
        }
        if (!xdo.HasExited)
        {
            xdo.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args));
        }
        Frames(4);
        Assert.True(xdo.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {errors.Result}");
        return output.Result;
    }

    /// <summary>Moves the pointer to a point of the design canvas, where the window's letterbox shows it.</summary>
    protected void MoveTo(float designX, float designY)
    {
        var at = App.Window.Letterbox.ToPixel(new System.Numerics.Vector2(designX, designY)) / App.Window.PixelDensity;
        Xdo("mousemove", "--sync", "--window", WindowId, ((int)at.X).ToString(), ((int)at.Y).ToString());
    }

    protected void ClickOn(string path)
    {
        var box = LayoutEngine.Of(App.Scenes.Find(path)!);
        var centre = box.ToCanvas(box.Rect.Min + box.Rect.Size / 2);
        MoveTo(centre.X, centre.Y);
        Xdo("click", "1");
    }

    public virtual void Dispose()
    {
        App.Dispose();
        NativeEnvironment.Set("DISPLAY", _savedDisplay);
    }
}

/// <summary>.NET keeps its own copy of the environment; SDL and Xlib read the C library's.</summary>
internal static partial class NativeEnvironment
{
    public static void Set(string name, string? value)
    {
        if (value == null)
            unsetenv(name);
        else
            setenv(name, value, 1);
    }

    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}

