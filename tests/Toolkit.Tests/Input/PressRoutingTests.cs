/*
 * Checks which button, if any, receives a click when elements overlap, are hidden or are scaled,
 * and what happens to the stored call of a pressed button. The constructor places each case in its
 * own horizontal band, so one coordinate exercises one rule. Buttons append their path to _pressed
 * before the assertions read it. The later tests reuse "login", giving it a ButtonCall and adding
 * a Relay where the call should land.
 */
using System.Numerics;
using Toolkit;
using Toolkit.Elements;
using Toolkit.Input;

namespace Toolkit.Tests.Input;

public class PressRoutingTests
{
    private readonly List<string> _pressed = new();
    private readonly SceneManager _manager;
    private readonly InputRouter _router;

    public PressRoutingTests()
    {
        (_manager, _router) = InputScenes.Load(canvas =>
        {
            canvas.AddButton("login", 100, 100, 200, 50, _pressed);
            // Drawn after the button, so on top of its left half.
            canvas.Place("cover", 100, 100, 100, 50).Add(new PictureElement());
            // A picture that lets touches through does not shield the button below it.
            canvas.Place("glass", 200, 100, 100, 50).Add(new PictureElement { TakesTouches = false });

            // Covers the same area as "inside", which is drawn later. As the group around "inside"
            // takes no input, the click must pass through it to this button.
            canvas.AddButton("under", 100, 200, 200, 50, _pressed);
            var blocking = canvas.Place("no input", 0, 200, 540, 100);
            blocking.Add(new OpacityGroup { TakesInput = false });
            blocking.AddButton("inside", 100, 0, 200, 50, _pressed);

            // The group is fully transparent, and the button in it must not be pressed although it
            // is active and interactable.
            var faded = canvas.Place("faded", 0, 300, 540, 100);
            faded.Add(new OpacityGroup { Alpha = 0 });
            faded.AddButton("ghost", 100, 0, 200, 50, _pressed);

            // These three buttons are out of play for different reasons: not interactable, scale
            // zero and inactive. Their bands hold nothing else, so a click there must press
            // nothing.
            canvas.AddButton("disabled", 100, 400, 200, 50, _pressed).Interactable = false;
            canvas.AddButton("hidden", 100, 500, 200, 50, _pressed).Owner.Scale = Vector3.Zero;
            canvas.AddButton("inactive", 100, 600, 200, 50, _pressed).Owner.SetActive(false);

            // 200x50 with its pivot at its centre (270, 725), at half size: it covers 220..320 x 712.5..737.5.
            var shrunk = canvas.Place("shrunk", 270, 725, 200, 50);
            shrunk.Layout.Pivot = new Vector2(0.5f, 0.5f);
            shrunk.Scale = new Vector3(0.5f, 0.5f, 1);
            // Fills its parent and has no scale of its own, so a correct hit test has to apply the
            // parent's half size.
            shrunk.AddButton("small", 0, 0, 200, 50, _pressed);

            // Texts let touches through unless told otherwise.
            canvas.AddButton("behind label", 100, 800, 200, 50, _pressed);
            canvas.Place("label", 100, 800, 200, 50).Add(new TextElement { Text = "اضغط" });
        });
    }

    /// <summary>
    /// The points sit close to the edges that matter. "login" covers 100..300 x 100..150, so x 299
    /// hits and 301 misses; x 250 goes through "glass" and x 150 is stopped by "cover". (210, 725)
    /// and (270, 705) lie inside the unscaled "shrunk" but outside its half-size area.
    /// </summary>
    [Theory]
    [InlineData(250, 125, "Canvas/login")]
    [InlineData(150, 125, null)]
    [InlineData(299, 149, "Canvas/login")]
    [InlineData(301, 125, null)]
    [InlineData(150, 225, "Canvas/under")]
    [InlineData(150, 325, null)]
    [InlineData(150, 425, null)]
    [InlineData(150, 525, null)]
    [InlineData(150, 625, null)]
    [InlineData(270, 725, "Canvas/shrunk/small")]
    [InlineData(210, 725, null)]
    [InlineData(270, 705, null)]
    [InlineData(150, 825, "Canvas/behind label")]
    public void A_click_presses_the_topmost_button_that_takes_it(float x, float y, string? expected)
    {
        _router.Click(x, y);
        // The whole list is compared, so a click that pressed two overlapping buttons would fail
        // as well.
        Assert.Equal(expected is null ? [] : [expected], _pressed);
    }

    [Fact]
    public void Down_on_one_button_and_up_on_another_presses_neither()
    {
        // Goes from "login" to "under" without a move between, then back with one. Neither the
        // button pressed down on nor the one released on may count.
        _router.PointerDown(new Vector2(250, 125));
        _router.PointerUp(new Vector2(150, 225));
        _router.PointerDown(new Vector2(150, 225));
        _router.PointerMove(new Vector2(250, 125));
        _router.PointerUp(new Vector2(250, 125));
        Assert.Empty(_pressed);
    }

    [Fact]
    public void A_button_runs_its_stored_call_with_its_argument()
    {
        var relay = _manager.Find("Canvas")!.AddChild(new SceneObject("relay")).Add(new Relay());
        var button = _manager.Find("Canvas/login")!.Get<Button>()!;
        // The call names its behaviour by class name and its target by path; both are looked up
        // when the button is pressed.
        button.Action = new ButtonCall("Relay", "AnswersB", "Canvas/relay", 2);
        _router.Click(250, 125);
        Assert.Equal([2], relay.Answers);
    }

    [Fact]
    public void A_failing_stored_call_is_reported_not_thrown()
    {
        var errors = new List<string>();
        _manager.Error += errors.Add;
        _manager.Find("Canvas/login")!.Get<Button>()!.Action = new ButtonCall("Relay", "AnswersB", "Canvas/nowhere", 2);
        _router.Click(250, 125);
        // The Pressed event still reaches its listeners although the stored call fails, and the
        // error names both the call and the missing target.
        Assert.Equal(["Canvas/login"], _pressed);
        Assert.Contains(errors, e => e.Contains("Relay.AnswersB") && e.Contains("Canvas/nowhere"));
    }

    [Fact]
    public void A_press_that_changes_scene_reports_a_stored_call_that_lost_its_target()
    {
        var errors = new List<string>();
        _manager.Error += errors.Add;
        // Kept so that the test can show the scene was really replaced, since the reload uses the
        // same scene name.
        var old = _manager.ActiveScene;
        var relay = _manager.Find("Canvas")!.AddChild(new SceneObject("relay")).Add(new Relay());
        var button = _manager.Find("Canvas/login")!.Get<Button>()!;
        // Reloading "s" builds a canvas without the relay added above. Pressed handlers run before
        // the stored call, so its path is then looked up in the new scene and finds nothing.
        button.Pressed += () => _manager.Load("s");
        button.Action = new ButtonCall("Relay", "AnswersB", "Canvas/relay", 1);

        _router.Click(250, 125);

        Assert.NotSame(old, _manager.ActiveScene);
        // The relay of the old scene must not be called once that scene has been replaced.
        Assert.Empty(relay.Answers);
        Assert.Contains(errors, e => e.Contains("no object at \"Canvas/relay\""));
    }

    /// <summary>
    /// Stores each argument it receives, so a test can tell whether a call arrived and with which
    /// value.
    /// </summary>
    private sealed class Relay : Behaviour
    {
        public List<int> Answers { get; } = new();
        public void AnswersB(int n) => Answers.Add(n);
    }
}
