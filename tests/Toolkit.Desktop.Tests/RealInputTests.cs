/*
 * Drives the login scene in a real window and reads the outcome from its fields, a button and a
 * recording behaviour. Keys go to the focused field, so the typing tests click one first. Xdo runs
 * frames while the tool works and a few after, so results can be read as soon as it returns.
 * Window events are pushed into SDL's queue instead and wait for the next frame. The shared
 * collection keeps these tests from running in parallel, which matters because focus, clipboard
 * and DISPLAY are common to them.
 */
using System.Diagnostics;
using EndToEnd.Tests.Harness;
using Toolkit.Desktop.App;
using Toolkit.Elements;

namespace Toolkit.Desktop.Tests;

/// <summary>Pointer presses mapped through the letterbox, SDL text input in Arabic and Latin, editing keys and the system clipboard.</summary>
[Collection(WindowCollection.Name)]
public sealed class RealInputTests(Display display) : RealWindowTest(display, RepoPaths.Content, "login")
{
    private InputField Field(string name) => App.Scenes.Find("Canvas/Login/" + name)!.Get<InputField>()!;

    private void ClickOnLogin(string name) => ClickOn("Canvas/Login/" + name);

    [Fact]
    public void TypingArabicAndLatinReachesThePressedField()
    {
        ClickOnLogin("Username");
        Assert.True(Field("Username").IsFocused);
        // The pause between keys gives the window time to read each letter while xdotool's
        // temporary key for it still exists.
        Xdo("type", "--delay", "120", "سلام abc");
        Assert.Equal("سلام abc", Field("Username").Text);
        Assert.Equal("", Field("Password").Text);
    }

    [Fact]
    public void EditingKeysWorkOnTheFocusedField()
    {
        ClickOnLogin("Password");
        Xdo("type", "--delay", "120", "abcd");
        // Home puts the caret before the a, so Delete removes that letter; End then lets BackSpace
        // take the d.
        Xdo("key", "Home", "Delete");
        Assert.Equal("bcd", Field("Password").Text);
        Xdo("key", "End", "BackSpace");
        Assert.Equal("bc", Field("Password").Text);
        Xdo("key", "ctrl+a");
        // Typing replaces the selection. Had ctrl+a selected nothing, the field would read "bcz".
        Xdo("type", "z");
        Assert.Equal("z", Field("Password").Text);
    }

    [Fact]
    public void CopyAndPasteGoThroughTheSystemClipboard()
    {
        ClickOnLogin("Username");
        Xdo("type", "--delay", "120", "نسخ 12");
        Xdo("key", "ctrl+a", "ctrl+c");
        ClickOnLogin("Password");
        Xdo("key", "ctrl+v");
        Assert.Equal("نسخ 12", Field("Password").Text);

        // A password never reaches the clipboard, by copy or by cut.
        Xdo("type", "x");
        Xdo("key", "ctrl+a", "ctrl+c", "ctrl+x");
        // The x landed after the pasted text, and the cut removed nothing: a password field
        // refuses to cut as well as to copy.
        Assert.Equal("نسخ 12x", Field("Password").Text);

        ClickOnLogin("Username");
        Xdo("key", "ctrl+a", "ctrl+x");
        Assert.Equal("", Field("Username").Text);
        // The field keeps its focus after the cut, so the paste needs no new click.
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
        // Confirms that the app has taken in the new size before ClickOn uses the letterbox to
        // place presses.
        Assert.Equal((1000, 900), App.Window.PixelSize);

        ClickOnLogin("login");
        Assert.Equal(1, presses);
        // A press on the bar beside the canvas presses nothing.
        Xdo("mousemove", "--sync", "--window", WindowId, "20", "700");
        // At 1000 by 900 the scale is 900 / 960 = 0.9375, so the canvas is about 506 pixels wide
        // with bars of about 247, and x = 20 lies on the left one.
        Xdo("click", "1");
        Assert.Equal(1, presses);
        ClickOnLogin("Password");
        Assert.True(Field("Password").IsFocused);
    }

    /// <summary>
    /// Keeps the callbacks as text in order of arrival, so that one comparison checks their order,
    /// number and arguments.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Calls { get; } = new();
        public override void OnApplicationFocus(bool hasFocus) => Calls.Add("focus " + hasFocus);
        public override void OnApplicationPause(bool paused) => Calls.Add("pause " + paused);
    }

    /// <summary>
    /// Queues a window event as SDL itself would report it. SDL copies the event, so a local
    /// variable is enough.
    /// </summary>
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
            // Each event gets a frame of its own, so it is handled before the next one is queued.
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
        // Sets forced before quitting, so that when Run returns because of the watchdog the
        // assertion already sees it.
        using var watchdog = new Timer(_ => { forced = true; App.Quit(); }, null, TimeSpan.FromSeconds(20), Timeout.InfiniteTimeSpan);
        App.Run();
        Assert.False(forced);
    }

}
