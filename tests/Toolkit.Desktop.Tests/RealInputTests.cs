using System.Diagnostics;
using EndToEnd.Tests.Harness;
using Toolkit.Desktop.App;
using Toolkit.Elements;

namespace Toolkit.Desktop.Tests;

/// <summary>
/// The real window in this process, driven by real X input events from xdotool: pointer
/// presses mapped through the letterbox, SDL text input in Arabic and Latin, editing keys and
/// the system clipboard.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RealInputTests : IDisposable
{
    private readonly string? _savedDisplay = Environment.GetEnvironmentVariable("DISPLAY");
    private readonly Display _display;
    private readonly DesktopApp _app;
    private readonly string _window;

    public RealInputTests(Display display)
    {
        _display = display;
        NativeEnvironment.Set("DISPLAY", display.Name);
        NativeEnvironment.Set("SDL_AUDIODRIVER", "dummy");
        _app = new DesktopApp(new DesktopOptions { ContentRoot = RepoPaths.Content, Title = "input test" }, StandIns.RegisterClientTypes);
        _app.Scenes.Load("login");
        Frames(5);
        _window = Xdo("search", "--sync", "--pid", Environment.ProcessId.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        // Xvfb has no window manager to give the window the keyboard.
        Xdo("windowfocus", "--sync", _window);
        Frames(3);
    }

    private InputField Field(string name) => _app.Scenes.Find("Canvas/Login/" + name)!.Get<InputField>()!;

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _app.Runtime.RunFrame();
            Thread.Sleep(5);
        }
    }

    /// <summary>Runs xdotool while the window keeps taking its events, and a few frames after.</summary>
    private string Xdo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = _display.Name;
        using var xdo = Process.Start(info)!;
        var output = xdo.StandardOutput.ReadToEndAsync();
        var errors = xdo.StandardError.ReadToEndAsync();
        var until = Stopwatch.StartNew();
        // Typed letters outside the keyboard map get a scratch key for a moment: read them promptly.
        while (!xdo.HasExited && until.Elapsed < TimeSpan.FromSeconds(15))
        {
            _app.Runtime.RunFrame();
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

    /// <summary>Clicks at a point of the design canvas, placed where the window's letterbox shows it.</summary>
    private void Click(float designX, float designY)
    {
        var fit = _app.Window.Letterbox;
        var at = fit.ToPixel(new System.Numerics.Vector2(designX, designY)) / _app.Window.PixelDensity;
        Xdo("mousemove", "--sync", "--window", _window, ((int)at.X).ToString(), ((int)at.Y).ToString());
        Xdo("click", "1");
    }

    private void ClickOn(string name)
    {
        var box = LayoutEngine.Of(_app.Scenes.Find("Canvas/Login/" + name)!);
        var centre = box.ToCanvas(box.Rect.Min + box.Rect.Size / 2);
        Click(centre.X, centre.Y);
    }

    [Fact]
    public void TypingArabicAndLatinReachesThePressedField()
    {
        ClickOn("Username");
        Assert.True(Field("Username").IsFocused);
        Xdo("type", "--delay", "120", "سلام abc");
        Assert.Equal("سلام abc", Field("Username").Text);
        Assert.Equal("", Field("Password").Text);
    }

    [Fact]
    public void EditingKeysWorkOnTheFocusedField()
    {
        ClickOn("Password");
        Xdo("type", "--delay", "120", "abcd");
        Xdo("key", "Home", "Delete");
        Assert.Equal("bcd", Field("Password").Text);
        Xdo("key", "End", "BackSpace");
        Assert.Equal("bc", Field("Password").Text);
        Xdo("key", "ctrl+a");
        Xdo("type", "z");
        Assert.Equal("z", Field("Password").Text);
    }

    [Fact]
    public void CopyAndPasteGoThroughTheSystemClipboard()
    {
        ClickOn("Username");
        Xdo("type", "--delay", "120", "نسخ 12");
        Xdo("key", "ctrl+a", "ctrl+c");
        ClickOn("Password");
        Xdo("key", "ctrl+v");
        Assert.Equal("نسخ 12", Field("Password").Text);

        // A password never reaches the clipboard, by copy or by cut.
        Xdo("type", "x");
        Xdo("key", "ctrl+a", "ctrl+c", "ctrl+x");
        Assert.Equal("نسخ 12x", Field("Password").Text);

        ClickOn("Username");
        Xdo("key", "ctrl+a", "ctrl+x");
        Assert.Equal("", Field("Username").Text);
        Xdo("key", "ctrl+v");
        Assert.Equal("نسخ 12", Field("Username").Text);
    }

    [Fact]
    public void PressesLandOnTheRightObjectInAResizedLetterboxedWindow()
    {
        var button = _app.Scenes.Find("Canvas/Login/login")!.Get<Button>()!;
        int presses = 0;
        button.Pressed += () => presses++;
        Xdo("windowsize", "--sync", _window, "1000", "900");
        Assert.Equal((1000, 900), _app.Window.PixelSize);

        ClickOn("login");
        Assert.Equal(1, presses);
        // A press on the bar beside the canvas presses nothing.
        Xdo("mousemove", "--sync", "--window", _window, "20", "700");
        Xdo("click", "1");
        Assert.Equal(1, presses);
        ClickOn("Password");
        Assert.True(Field("Password").IsFocused);
    }

    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = new();
        public override void OnApplicationFocus(bool hasFocus) => Calls.Add("focus " + hasFocus);
        public override void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);
    }

    private unsafe void Push(SDL.SDL_EventType type)
    {
        SDL.SDL_Event e = default;
        e.type = (uint)type;
        e.window.windowID = _app.Window.Id;
        Assert.True(SDL.SDL3.SDL_PushEvent(&e));
    }

    [Fact]
    public void WindowFocusAndMinimiseReachTheBehaviours()
    {
        var recorder = _app.Scenes.Find("Canvas")!.Add(new Recorder());
        foreach (var type in new[]
        {
            SDL.SDL_EventType.SDL_EVENT_WINDOW_FOCUS_LOST, SDL.SDL_EventType.SDL_EVENT_WINDOW_FOCUS_GAINED,
            SDL.SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED, SDL.SDL_EventType.SDL_EVENT_WINDOW_RESTORED,
            SDL.SDL_EventType.SDL_EVENT_WINDOW_RESTORED, // a restore without a minimise resumes nothing
        })
        {
            Push(type);
            Frames(1);
        }
        Assert.Equal(new[] { "focus False", "focus True", "pause True", "pause False" }, recorder.Calls);
    }

    [Fact]
    public void ClosingTheWindowEndsTheLoop()
    {
        Push(SDL.SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED);
        // If the close were lost the loop would run on: a watchdog ends it and the test fails.
        bool forced = false;
        using var watchdog = new Timer(_ => { forced = true; _app.Quit(); }, null, TimeSpan.FromSeconds(20), Timeout.InfiniteTimeSpan);
        _app.Run();
        Assert.False(forced);
    }

    public void Dispose()
    {
        _app.Dispose();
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
