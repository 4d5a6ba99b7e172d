/*
 * Runs the login scene in a real window and checks that frames are drawn only after a visible
 * change, while frame logic keeps running. Tests of the first class start with Settle, which runs
 * frames until drawing has stopped; without it, a draw left over from loading would be counted as
 * the test's own. They then note App.FramesDrawn, make a change, run more frames and compare the
 * counter, or compare screenshots. The second class opens the same scene with alwaysDraw set and
 * expects a draw for each frame.
 */
using System.Collections;
using System.Numerics;
using EndToEnd.Tests.Harness;
using Toolkit.Animation;
using Toolkit.Desktop.App;
using Toolkit.Elements;
using Toolkit.Sequences;

namespace Toolkit.Desktop.Tests;

/// <summary>
/// The real window over the login scene draws and presents a frame only when something it shows
/// changed, and keeps running the logic of every frame meanwhile. Draws are counted by the app.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RedrawOnChangeTests(Display display) : RealWindowTest(display, RepoPaths.Content, "login")
{
    private const string Login = "Canvas/Login";

    /// <summary>Runs frames until 20 in a row draw nothing.</summary>
    private void Settle()
    {
        // Counts quiet frames in a row: one drawn frame sets it back to 0, so 19 quiet frames and
        // a draw start the count again. The cap of 600 frames makes a scene that never rests fail
        // the assertion below instead of looping for ever.
        int quiet = 0;
        for (int i = 0; i < 600 && quiet < 20; i++)
        {
            long before = App.FramesDrawn;
            Frames(1);
            quiet = App.FramesDrawn == before ? quiet + 1 : 0;
        }
        Assert.Equal(20, quiet);
    }

    /// <summary>
    /// A path that finds nothing fails here with a null reference, not with an assertion message.
    /// </summary>
    private T Get<T>(string path) where T : class => App.Scenes.Find(path)!.Get<T>()!;

    [Fact]
    public void AnIdleSceneRunsItsFramesWithoutDrawingThem()
    {
        Settle();
        long drawn = App.FramesDrawn, frames = App.Runtime.Time.FrameCount;
        int updates = 0;
        // Counts runs of the Behaviours phase, to show that the loop does its work in frames that
        // draw nothing. The registration is disposed when the test ends.
        using var counting = App.Runtime.Loop.Add(Loop.FramePhase.Behaviours, () => updates++);
        Frames(60);
        Assert.Equal(drawn, App.FramesDrawn);
        Assert.Equal(frames + 60, App.Runtime.Time.FrameCount);
        Assert.Equal(60, updates);
    }

    [Fact]
    public void FramesWithNothingToDrawMakeTheHiddenPanelsReadyWithoutShowingThem()
    {
        Settle();
        var hidden = Rendering.SceneRenderer.HiddenPanels(App.Scenes.DrawRoots());
        Assert.Contains(App.Scenes.Find("Canvas/Register")!, hidden);
        var before = App.Screenshot();
        long version = App.Scenes.DrawVersion, drawn = App.FramesDrawn;
        // Allows one frame for each hidden panel and five to spare, and stops early once all are
        // primed. With 3 hidden panels that is at most 8 frames.
        for (int i = 0; i < hidden.Count + 5 && App.PanelsPrimed < hidden.Count; i++)
            Frames(1);
        Assert.Equal(hidden.Count, App.PanelsPrimed);
        // An unchanged version, draw count and screenshot together show that priming left no trace
        // in the scene or on screen.
        Assert.Equal(version, App.Scenes.DrawVersion);
        Assert.Equal(drawn, App.FramesDrawn);
        Assert.Equal(before, App.Screenshot());
    }

    /// <summary>
    /// Each entry is one change to the settled login scene; the string only names the case in the
    /// failure message. The last one waits for the other thread to post, so the change is already
    /// queued when the frames run.
    /// </summary>
    public static TheoryData<string, Action<DesktopApp>> OneChange => new()
    {
        { "text", app => app.Scenes.Find(Login + "/heading")!.Get<TextElement>()!.Text = "دخول" },
        { "text colour", app => app.Scenes.Find(Login + "/heading")!.Get<TextElement>()!.Color = Color.White },
        { "picture tint", app => app.Scenes.Find(Login)!.Get<PictureElement>()!.Color = new Color(1, 0.5f, 0.5f) },
        { "downloaded picture", app => app.Scenes.Find(Login)!.Get<PictureElement>()!.Sprite = Sprite.FromImage(new RgbaImage(2, 2, new byte[16])) },
        { "opacity", app => app.Scenes.Find(Login)!.Get<OpacityGroup>()!.Alpha = 0.5f },
        { "hidden at scale 0", app => app.Scenes.Find(Login)!.Scale = Vector3.Zero },
        { "moved", app => app.Scenes.Find(Login)!.Position += new Vector2(0, 10) },
        { "rotated", app => app.Scenes.Find(Login)!.Rotation = 3 },
        { "resized", app => app.Scenes.Find(Login)!.Layout.Size += new Vector2(-20, 0) },
        { "picture filled", app => { var p = app.Scenes.Find(Login)!.Get<PictureElement>()!; p.FillMethod = FillMethod.Vertical; p.FillAmount = 0.5f; } },
        { "text disabled", app => app.Scenes.Find(Login + "/heading")!.Get<TextElement>()!.Enabled = false },
        { "object added", app => app.Scenes.Find(Login)!.AddChild(new SceneObject("badge")).Add(new PictureElement { Color = Color.White }) },
        { "object destroyed", app => app.Scenes.Find(Login + "/heading")!.Destroy() },
        { "deactivated", app => app.Scenes.Find(Login + "/heading")!.SetActive(false) },
        { "typed", app => app.Scenes.Find(Login + "/Username")!.Get<InputField>()!.Text = "nour" },
        { "masked", app => app.Scenes.Find(Login + "/Username")!.Get<InputField>()!.IsPassword = true },
        { "button dimmed", app => app.Scenes.Find(Login + "/login")!.Get<Button>()!.Interactable = false },
        { "posted from another thread", app => Task.Run(() => app.Runtime.Post(() => app.Scenes.Find(Login + "/heading")!.Get<TextElement>()!.Text = "وصل")).Wait() },
    };

    [Theory]
    [MemberData(nameof(OneChange))]
    public void OneChangeDrawsOneFrame(string what, Action<DesktopApp> change)
    {
        Settle();
        long drawn = App.FramesDrawn;
        change(App);
        // Fifteen frames are run, though one draw is expected: a posted change has time to arrive,
        // and a change that wrongly kept the scene drawing would show up as a count above one.
        Frames(15);
        Assert.True(App.FramesDrawn == drawn + 1, $"{what}: {App.FramesDrawn - drawn} frames drawn");
    }

    [Fact]
    public void AStepOfATimedSequenceDrawsWhenItChangesSomething()
    {
        Settle();
        long drawn = App.FramesDrawn;
        var heading = Get<TextElement>(Login + "/heading");
        App.Runtime.Sequences.Start(Steps(heading), "test steps");
        // The 25 frames have to outlast the 0.05 s wait in Steps. Starting the sequence and
        // waiting must draw nothing, so the new text accounts for the single draw.
        Frames(25);
        Assert.Equal(drawn + 1, App.FramesDrawn);
        Assert.Equal("بعد", heading.Text);

        static IEnumerator Steps(TextElement text)
        {
            yield return new WaitSeconds(0.05);
            text.Text = "بعد";
        }
    }

    [Fact]
    public void APlayingAnimationDrawsItsFramesAndThenStops()
    {
        Settle();
        long drawn = App.FramesDrawn, frames = App.Runtime.Time.FrameCount;
        Assert.True(Get<Animator>(Login).Play("play login"));
        // The clip lasts 0.4 s; frames here are a few milliseconds apart, so every one moves the panel.
        var until = System.Diagnostics.Stopwatch.StartNew();
        // Stops at 0.3 s, before the clip's end at 0.4 s, so quiet frames after the animation are
        // not counted.
        while (until.Elapsed < TimeSpan.FromSeconds(0.3))
            Frames(1);
        long during = App.FramesDrawn - drawn, ran = App.Runtime.Time.FrameCount - frames;
        // Two frames of slack: of 60 frames run, 58 drawn still pass.
        Assert.True(during >= ran - 2, $"{during} of {ran} frames drawn while the panel opened");
        // This call is a check too: it fails if drawing goes on after the clip has ended.
        Settle();
    }

    [Fact]
    public void AFocusedFieldDrawsOnlyWhenItsCaretBlinks()
    {
        Settle();
        App.Router.Focus(Get<InputField>(Login + "/Username"));
        long drawn = App.FramesDrawn, frames = App.Runtime.Time.FrameCount;
        var until = System.Diagnostics.Stopwatch.StartNew();
        while (until.Elapsed < TimeSpan.FromSeconds(2.1))
            Frames(1);
        long draws = App.FramesDrawn - drawn, ran = App.Runtime.Time.FrameCount - frames;
        // The focus itself, then the caret goes off and on once a second.
        Assert.InRange(draws, 4, 6);
        // Shows that the few draws come from skipped drawing and not from a loop that hardly ran.
        Assert.True(ran > 100, $"only {ran} frames ran");
        App.Router.Focus(null);
        Settle();
    }

    [Fact]
    public void AResizedWindowIsDrawnAgain()
    {
        Settle();
        long drawn = App.FramesDrawn;
        // With --sync the command returns only after the window has changed size, so the frames
        // below run at the new size.
        Xdo("windowsize", "--sync", WindowId, "600", "1000");
        Frames(10);
        // Asks for at least one draw and not exactly one, since a resize may lead to several.
        Assert.True(App.FramesDrawn > drawn, "the resized window was not drawn");
    }

    [Fact]
    public void TheScreenshotShowsTheSceneAsItIsNowEvenBeforeTheNextFrame()
    {
        Settle();
        var idle = App.Screenshot();
        // Two shots of the unchanged scene must match first, or the difference checked below would
        // prove nothing. No frame runs after the colour change, so the screenshot itself has to
        // pick it up.
        Assert.Equal(idle, App.Screenshot());
        Get<PictureElement>(Login).Color = new Color(1, 0, 0);
        Assert.NotEqual(idle, App.Screenshot());
    }
}

/// <summary>The old mode, kept to measure against: every frame is drawn, changed or not.</summary>
[Collection(WindowCollection.Name)]
public sealed class AlwaysDrawTests(Display display) : RealWindowTest(display, RepoPaths.Content, "login", alwaysDraw: true)
{
    [Fact]
    public void EveryFrameIsDrawn()
    {
        // Settle is not called here: it waits for frames that draw nothing, and in this mode its
        // assertion would fail.
        long drawn = App.FramesDrawn;
        Frames(30);
        Assert.Equal(drawn + 30, App.FramesDrawn);
    }
}
