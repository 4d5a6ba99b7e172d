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

    protected RealWindowTest(Display display, string contentRoot, string scene)
    {
        _display = display;
        NativeEnvironment.Set("DISPLAY", display.Name);
        NativeEnvironment.Set("SDL_AUDIODRIVER", "dummy");
        App = new DesktopApp(new DesktopOptions { ContentRoot = contentRoot, Title = "input test" }, StandIns.RegisterClientTypes);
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
        using var xdo = Process.Start(info)!;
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

/// <summary>Pointer presses mapped through the letterbox, SDL text input in Arabic and Latin, editing keys and the system clipboard.</summary>
[Collection(WindowCollection.Name)]
public sealed class RealInputTests(Display display) : RealWindowTest(display, RepoPaths.Content, "login")
{
    private InputField Field(string name) => App.Scenes.Find("Canvas/Login/" + name)!.Get<InputField>()!;

    private void ClickOn(string name) => base.ClickOn("Canvas/Login/" + name);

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
        var button = App.Scenes.Find("Canvas/Login/login")!.Get<Button>()!;
        int presses = 0;
        button.Pressed += () => presses++;
        Xdo("windowsize", "--sync", WindowId, "1000", "900");
        Assert.Equal((1000, 900), App.Window.PixelSize);

        ClickOn("login");
        Assert.Equal(1, presses);
        // A press on the bar beside the canvas presses nothing.
        Xdo("mousemove", "--sync", "--window", WindowId, "20", "700");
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
        e.window.windowID = App.Window.Id;
        Assert.True(SDL.SDL3.SDL_PushEvent(&e));
    }

    [Fact]
    public void WindowFocusAndMinimiseReachTheBehaviours()
    {
        var recorder = App.Scenes.Find("Canvas")!.Add(new Recorder());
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
        using var watchdog = new Timer(_ => { forced = true; App.Quit(); }, null, TimeSpan.FromSeconds(20), Timeout.InfiniteTimeSpan);
        App.Run();
        Assert.False(forced);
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

/// <summary>Wheel and drag over a scroll view in the real window.</summary>
[Collection(WindowCollection.Name)]
public sealed class RealScrollTests(Display display) : RealWindowTest(display, ScrollContent.Make(), "list")
{
    private ScrollView View => App.Scenes.Find("Canvas/list")!.Get<ScrollView>()!;

    [Fact]
    public void TheWheelScrollsDownAndBackUp()
    {
        MoveTo(270, 300);
        Xdo("click", "5");                  // one notch towards the user: further down the list
        Assert.Equal(View.WheelStep, View.Offset.Y, 1);
        Xdo("click", "5");
        Xdo("click", "4");
        Assert.Equal(View.WheelStep, View.Offset.Y, 1);
        Xdo("click", "4", "click", "4");
        Assert.Equal(0, View.Offset.Y, 1);   // clamped at the top
    }

    [Fact]
    public void DraggingUpMovesTheContentUp()
    {
        MoveTo(270, 450);
        Xdo("mousedown", "1");
        MoveTo(270, 350);
        MoveTo(270, 250);
        Xdo("mouseup", "1");
        Assert.InRange(View.Offset.Y, 190, 210);
    }

    public override void Dispose()
    {
        base.Dispose();
        Directory.Delete(ScrollContent.Folder, true);
    }
}

internal static class ScrollContent
{
    public static string Folder { get; private set; } = "";

    /// <summary>A content folder with the shipped fonts and one scene: a tall list in a scroll view.</summary>
    public static string Make()
    {
        Folder = Directory.CreateTempSubdirectory("scroll-content-").FullName;
        Directory.CreateDirectory(Path.Combine(Folder, "scenes"));
        var fonts = Directory.CreateDirectory(Path.Combine(Folder, "fonts")).FullName;
        foreach (var font in Directory.EnumerateFiles(RepoPaths.Fonts, "*.ttf"))
            File.Copy(font, Path.Combine(fonts, Path.GetFileName(font)));
        File.WriteAllText(Path.Combine(Folder, "scenes", "list.json"), """
            { "objects": [ { "name": "Canvas", "components": [ { "type": "picture", "color": "#000000" } ],
              "children": [ { "name": "list", "rect": [70, 100, 400, 400],
                              "components": [ { "type": "picture", "color": "#222222" }, { "type": "scrollView" } ],
                              "children": [ { "name": "Content", "rect": [0, 0, 400, 1600],
                                              "components": [ { "type": "picture", "color": "#AA0000" } ] } ] } ] } ] }
            """);
        return Folder;
    }
}
