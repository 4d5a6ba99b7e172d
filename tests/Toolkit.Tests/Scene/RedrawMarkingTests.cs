using System.Numerics;
using Toolkit.Elements;
using Toolkit.Tests.Animation;
using Toolkit.Tests.Loop;

namespace Toolkit.Tests.SceneModel;

/// <summary>
/// Every change to what the renderer draws moves the scene manager's draw version, so the window
/// draws the next frame; a value set again unchanged, and a scene left alone, do not.
/// </summary>
public class RedrawMarkingTests
{
    /// <summary>A loaded scene with one object of each drawn kind under "Canvas".</summary>
    public sealed class Stage
    {
        /// <summary>
        /// The starting values matter to both tables: an entry under Changes must differ from them,
        /// and a "same" entry must repeat them.
        /// </summary>
        public Stage()
        {
            // The harness loads this under the name "test", which the "scene loaded" entry uses to
            // load it again.
            Harness = RuntimeHarness.WithCanvas(canvas =>
            {
                canvas.AddChild(new SceneObject("box"));
                canvas.AddChild(new SceneObject("text")).Add(new TextElement { Text = "نص" });
                canvas.AddChild(new SceneObject("picture")).Add(new PictureElement());
                canvas.AddChild(new SceneObject("group")).Add(new OpacityGroup());
                canvas.AddChild(new SceneObject("field")).Add(new InputField { Text = "abc" });
                var list = canvas.AddChild(new SceneObject("list")).Add(new Dropdown());
                // Two options, so that the value can move from 0 to 1 in one table and be set to 0
                // again in the other.
                list.Options.Add(new DropdownOption("a"));
                list.Options.Add(new DropdownOption("b"));
                canvas.AddChild(new SceneObject("check")).Add(new Toggle());
                canvas.AddChild(new SceneObject("button")).Add(new Button());
                canvas.AddChild(new SceneObject("video")).Add(new VideoSurface());
                var view = canvas.AddChild(new SceneObject("view"));
                // View and content share their lower-left anchor and pivot. The content is 400
                // tall in a view of 100, which leaves 300 to scroll, so the offset of 50 used
                // below is within range.
                view.Layout = new RectLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Size = new(100, 100) };
                var content = view.AddChild(new SceneObject("Content"));
                content.Layout = new RectLayout { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, Size = new(100, 400) };
                view.Add(new ScrollView());
            });
        }

        /// <summary>
        /// Internal because RuntimeHarness is; a public property could not expose it. The stage
        /// itself has to be public, since public test methods take actions on it.
        /// </summary>
        internal RuntimeHarness Harness { get; }
        public SceneManager Scenes => Harness.Scenes;
        /// <summary>
        /// A wrong name gives null here despite the mark, and the entry using it then fails with a
        /// null reference.
        /// </summary>
        public SceneObject Object(string name) => Scenes.Find("Canvas/" + name)!;
        public T Get<T>(string name) where T : class => Object(name).Get<T>()!;
    }

    /// <summary>
    /// The text names the case in the test list and in the failure message. Some entries alter a
    /// part in place, such as Layout.Size or Options.Add, so replacing a whole property is not the
    /// only change that must be noticed: the parts have to pass theirs on. The posted entry needs a
    /// frame of its own, because its change happens only when the work is drained.
    /// </summary>
    public static TheoryData<string, Action<Stage>> Changes => new()
    {
        { "object hidden", s => s.Object("box").SetActive(false) },
        { "object scale", s => s.Object("box").Scale = Vector3.Zero },
        { "object rotation", s => s.Object("box").Rotation = 15 },
        { "object position", s => s.Object("box").Position = new Vector2(3, 4) },
        { "object anchors", s => s.Object("box").Layout.AnchorMax = new Vector2(0.5f, 1) },
        { "object size", s => s.Object("box").Layout.Size = new Vector2(10, 0) },
        { "object pivot", s => s.Object("box").Layout.Pivot = Vector2.Zero },
        { "new layout", s => s.Object("box").Layout = new RectLayout { Size = new(5, 5) } },
        { "child added", s => s.Object("box").AddChild(new SceneObject("new")) },
        { "component added", s => s.Object("box").Add(new PictureElement()) },
        { "object destroyed", s => s.Object("box").Destroy() },
        { "root added", s => s.Scenes.ActiveScene!.AddRoot(new SceneObject("overlay")) },
        { "element disabled", s => s.Get<TextElement>("text").Enabled = false },
        { "text", s => s.Get<TextElement>("text").Text = "نص آخر" },
        { "text colour", s => s.Get<TextElement>("text").Color = Color.White },
        { "text size", s => s.Get<TextElement>("text").FontSize = 40 },
        { "text bold", s => s.Get<TextElement>("text").Bold = true },
        { "text alignment", s => s.Get<TextElement>("text").Alignment = TextAlignment.UpperLeft },
        { "text wrap", s => s.Get<TextElement>("text").Wrap = false },
        { "picture sprite", s => s.Get<PictureElement>("picture").Sprite = Sprite.FromPath("pictures/a.png") },
        { "picture tint", s => s.Get<PictureElement>("picture").Color = Color.Black },
        { "picture fill method", s => s.Get<PictureElement>("picture").FillMethod = FillMethod.Radial360 },
        { "picture fill amount", s => s.Get<PictureElement>("picture").FillAmount = 0.3f },
        { "picture fill origin", s => s.Get<PictureElement>("picture").FillOrigin = FillOrigin.Top },
        { "picture fill direction", s => s.Get<PictureElement>("picture").FillClockwise = false },
        { "picture aspect", s => s.Get<PictureElement>("picture").PreserveAspect = true },
        { "opacity", s => s.Get<OpacityGroup>("group").Alpha = 0.5f },
        { "field typed", s => s.Get<InputField>("field").Insert("d") },
        { "field text set", s => s.Get<InputField>("field").Text = "xyz" },
        { "field caret", s => s.Get<InputField>("field").Caret = 1 },
        { "field selection", s => s.Get<InputField>("field").Select(0, 2) },
        { "field backspace", s => s.Get<InputField>("field").Backspace() },
        { "field masked", s => s.Get<InputField>("field").IsPassword = true },
        { "field placeholder", s => s.Get<InputField>("field").Placeholder = "اسم" },
        { "field colour", s => s.Get<InputField>("field").Color = Color.White },
        { "list value", s => s.Get<Dropdown>("list").Value = 1 },
        { "list opened", s => s.Get<Dropdown>("list").Open() },
        { "list option added", s => s.Get<Dropdown>("list").Options.Add(new DropdownOption("c")) },
        { "list options cleared", s => s.Get<Dropdown>("list").Options.Clear() },
        { "list colour", s => s.Get<Dropdown>("list").Color = Color.White },
        { "check ticked", s => s.Get<Toggle>("check").IsOn = true },
        { "check quietly ticked", s => s.Get<Toggle>("check").SetIsOnWithoutNotify(true) },
        { "check dimmed", s => s.Get<Toggle>("check").Interactable = false },
        { "button dimmed", s => s.Get<Button>("button").Interactable = false },
        { "video tint", s => s.Get<VideoSurface>("video").Color = Color.Black },
        { "scrolled", s => s.Get<ScrollView>("view").Offset = new Vector2(0, 50) },
        { "scene loaded", s => s.Scenes.Load("test") },
        { "posted work", s => { s.Harness.Runtime.Post(() => s.Get<TextElement>("text").Text = "وصل"); s.Harness.Runtime.RunFrame(); } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EachDrawnChangeAsksForAFrame(string what, Action<Stage> change)
    {
        var stage = new Stage();
        // Read after the stage is complete, so that building and loading it do not count as the
        // change.
        long before = stage.Scenes.DrawVersion;
        change(stage);
        // Asks for a rise and not for exactly one step, since a single action may mark the scene
        // more than once.
        Assert.True(stage.Scenes.DrawVersion > before, $"{what} did not ask for a frame");
    }

    /// <summary>Changes and what the next frame must draw again: the object whose subtree changed, or the whole frame.</summary>
    public static TheoryData<string, Action<Stage>, string?> ChangedRegions => new()
    {
        { "object moved", s => s.Object("box").Position = new Vector2(3, 4), "box" },
        { "object hidden", s => s.Object("box").SetActive(false), "box" },
        { "child added", s => s.Object("box").AddChild(new SceneObject("new")), "box" },
        { "object destroyed", s => s.Object("box").Destroy(), "box" },
        { "text", s => s.Get<TextElement>("text").Text = "نص آخر", "text" },
        { "opacity", s => s.Get<OpacityGroup>("group").Alpha = 0.5f, "group" },
        { "scrolled", s => s.Get<ScrollView>("view").Offset = new Vector2(0, 50), "view/Content" },
        { "list opened", s => s.Get<Dropdown>("list").Open(), "list" },
        { "root added", s => s.Scenes.ActiveScene!.AddRoot(new SceneObject("overlay")), null },
        { "scene loaded", s => s.Scenes.Load("test"), null },
        { "asked for from anywhere", s => s.Scenes.Invalidate(), null },
    };

    [Theory]
    [MemberData(nameof(ChangedRegions))]
    public void EachChangeNamesWhatToDrawAgain(string what, Action<Stage> change, string? changed)
    {
        var stage = new Stage();
        var box = stage.Object("box");
        Assert.True(stage.Scenes.TakeChanges().WholeFrame, "the first frame is drawn whole");
        Assert.True(stage.Scenes.TakeChanges().None);
        change(stage);
        var changes = stage.Scenes.TakeChanges();
        if (changed == null)
            Assert.True(changes.WholeFrame, $"{what} did not ask for the whole frame");
        else
        {
            Assert.False(changes.WholeFrame, $"{what} asked for the whole frame");
            Assert.Contains(changed == "box" ? box : stage.Object(changed), changes.Objects);
        }
        Assert.True(stage.Scenes.TakeChanges().None, "changes are taken once");
    }

    /// <summary>
    /// Three kinds of entry: a value written again as it stands, a value that ends up the same, and
    /// a flag that is not drawn. Alpha 3 is of the second kind: it is held to 1, which the group
    /// already has. The last two entries set input flags, which decide what can be touched and not
    /// how it looks.
    /// </summary>
    public static TheoryData<string, Action<Stage>> SameValues => new()
    {
        { "active again", s => s.Object("box").SetActive(true) },
        { "same scale", s => s.Object("box").Scale = Vector3.One },
        { "same position", s => s.Object("box").Position = s.Object("box").Position },
        { "same text", s => s.Get<TextElement>("text").Text = "نص" },
        { "same colour", s => s.Get<TextElement>("text").Color = s.Get<TextElement>("text").Color },
        { "same alpha", s => s.Get<OpacityGroup>("group").Alpha = 1 },
        { "alpha past the end", s => s.Get<OpacityGroup>("group").Alpha = 3 },
        { "same fill", s => s.Get<PictureElement>("picture").FillAmount = 1 },
        { "same field text", s => s.Get<InputField>("field").Text = "abc" },
        { "same list value", s => s.Get<Dropdown>("list").Value = 0 },
        { "same check", s => s.Get<Toggle>("check").IsOn = false },
        { "untouchable text", s => s.Get<TextElement>("text").TakesTouches = true },
        { "group input", s => s.Get<OpacityGroup>("group").TakesInput = false },
    };

    [Theory]
    [MemberData(nameof(SameValues))]
    public void WhatDoesNotChangeThePictureAsksForNothing(string what, Action<Stage> change)
    {
        var stage = new Stage();
        long before = stage.Scenes.DrawVersion;
        change(stage);
        // Exact equality here: a single needless step would make the window draw a frame for
        // nothing.
        Assert.True(stage.Scenes.DrawVersion == before, $"{what} asked for a frame");
    }

    [Fact]
    public void AnIdleSceneRunsItsLogicWithoutAskingForFrames()
    {
        // A behaviour that writes the same text each frame, as countdowns do, and a finished animation.
        var fixture = AnimatorFixture.LoginPanel();
        var runtime = fixture.Harness.Runtime;
        // The title must carry a TextElement, since the behaviour writes to one on its own object.
        var ticks = fixture.Harness.Scenes.Find("Canvas/pop up/title")!.Add(new SameTextEveryFrame());
        fixture.Animator.Play("play login");
        // One second is enough for the animation to end and for the first write of "00:10", which
        // may itself change the text. Only after that is the version expected to hold still.
        runtime.Advance(1);
        long settled = fixture.Harness.Scenes.DrawVersion;
        int ticked = ticks.Updates;

        runtime.Advance(2);
        Assert.Equal(settled, fixture.Harness.Scenes.DrawVersion);
        // Two seconds at 60 per second are 120 updates. Without this check the test would also
        // pass if the frames had not run at all.
        Assert.Equal(ticked + 120, ticks.Updates);
    }

    [Fact]
    public void APlayingAnimationAsksForEveryFrameItMoves()
    {
        var fixture = AnimatorFixture.LoginPanel();
        var runtime = fixture.Harness.Runtime;
        // Runs a frame before playing, so first-frame work such as Start is over before versions
        // are collected.
        runtime.RunFrame();
        fixture.Animator.Play("play login");
        var versions = new List<long>();
        // Twenty frames take 0.33 s and stay inside the clip. Past 30 frames the panel would stop
        // moving, and the version with it.
        for (int i = 0; i < 20; i++)
        {
            runtime.Advance(1.0 / 60);
            versions.Add(fixture.Harness.Scenes.DrawVersion);
        }
        // The clip lasts 0.5 s: each of these 20 frames moved the panel.
        Assert.All(versions.Zip(versions.Skip(1)), pair => Assert.True(pair.Second > pair.First));
    }

    /// <summary>
    /// Work off the frame thread may mark the scene too, so the counter has to survive calls made
    /// at the same time.
    /// </summary>
    [Fact]
    public void ChangesFromAnotherThreadAreAllCounted()
    {
        var stage = new Stage();
        long before = stage.Scenes.DrawVersion;
        Parallel.For(0, 1000, _ => stage.Scenes.Invalidate());
        // One call moves the version by exactly one. Two threads that read the same old value and
        // both wrote it back plus one would leave the total below 1000.
        Assert.Equal(before + 1000, stage.Scenes.DrawVersion);
    }

    /// <summary>
    /// Stands in for logic that runs in each frame with nothing new to show.
    /// </summary>
    private sealed class SameTextEveryFrame : Behaviour
    {
        /// <summary>
        /// Lets the test prove that the logic kept running while the draw version stood still.
        /// </summary>
        public int Updates { get; private set; }

        public override void Update()
        {
            Updates++;
            // Assigns without comparing first; it is the element that must see that the text is
            // unchanged.
            Owner.Get<TextElement>()!.Text = "00:10";
        }
    }
}
