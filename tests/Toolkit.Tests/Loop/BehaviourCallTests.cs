/*
 * Checks when the runtime calls a behaviour's Start, Update, focus and pause methods, and in what
 * order. The behaviours under test write tagged lines to one trace list that the test owns, so
 * calls on different objects can be compared as a single sequence. The harness supplies a manual
 * clock, so frames run only when a test advances the runtime.
 */
namespace Toolkit.Tests.Loop;

public class BehaviourCallTests
{
    /// <summary>
    /// Several recorders share one trace; the tag tells their lines apart.
    /// </summary>
    private sealed class Recorder(List<string> trace, string tag) : Behaviour
    {
        public Action? OnUpdate { get; init; }

        public override void Start() => trace.Add($"{tag} start");

        public override void Update()
        {
            // Written before the callback, so an update that throws still leaves its line in the
            // trace.
            trace.Add($"{tag} update");
            OnUpdate?.Invoke();
        }

        public override void OnApplicationFocus(bool hasFocus) => trace.Add($"{tag} focus {hasFocus}");

        public override void OnApplicationPause(bool paused) => trace.Add($"{tag} pause {paused}");
    }

    [Fact]
    public void Start_comes_once_before_the_first_update_and_every_start_precedes_every_update()
    {
        var trace = new List<string>();
        var harness = RuntimeHarness.WithCanvas(canvas =>
        {
            canvas.Add(new Recorder(trace, "a"));
            canvas.AddChild(new SceneObject("child")).Add(new Recorder(trace, "b"));
        });

        // Two frames at the default 60 per second: the second shows that Start is not repeated.
        harness.Runtime.Advance(2.0 / 60);

        Assert.Equal(["a start", "b start", "a update", "b update", "a update", "b update"], trace);
    }

    [Fact]
    public void A_behaviour_on_an_inactive_or_disabled_object_gets_no_calls_until_it_is_live()
    {
        var trace = new List<string>();
        // Both are filled inside the scene builder, which WithCanvas runs before it returns, so
        // they are set by the time they are used.
        SceneObject? hidden = null;
        Recorder? disabled = null;
        var harness = RuntimeHarness.WithCanvas(canvas =>
        {
            hidden = canvas.AddChild(new SceneObject("hidden"));
            hidden.SetActive(false);
            hidden.Add(new Recorder(trace, "h"));
            disabled = canvas.Add(new Recorder(trace, "d") { Enabled = false });
        });
        harness.Runtime.Advance(0.5);
        Assert.Empty(trace);

        hidden!.SetActive(true);
        disabled!.Enabled = true;
        harness.Runtime.RunFrame();

        // The order follows the object tree, not the order of adding: "d" sits on the canvas and
        // comes before its child's "h", though it was added later.
        Assert.Equal(["d start", "h start", "d update", "h update"], trace);
    }

    [Fact]
    public void A_throwing_update_is_logged_and_other_behaviours_and_later_frames_go_on()
    {
        var trace = new List<string>();
        var harness = RuntimeHarness.WithCanvas(canvas =>
        {
            canvas.Add(new Recorder(trace, "bad") { OnUpdate = () => throw new FormatException("no member \"state\"") });
            canvas.AddChild(new SceneObject("next")).Add(new Recorder(trace, "good"));
        });

        // Three frames, so a behaviour that was dropped after its first failure would show fewer
        // than three "bad update" lines.
        harness.Runtime.Advance(3.0 / 60);

        Assert.Equal(3, trace.Count(t => t == "good update"));
        Assert.Equal(3, trace.Count(t => t == "bad update"));
        var failures = harness.LogTexts.Where(t => t.Contains("Recorder.Update on Canvas failed")).ToList();
        Assert.Equal(3, failures.Count);
        Assert.All(failures, f => Assert.Contains("FormatException: no member \"state\"", f));
    }

    [Fact]
    public void Focus_and_pause_reach_behaviours_of_the_scene_and_the_survivors()
    {
        var trace = new List<string>();
        var harness = new RuntimeHarness(name =>
        {
            var scene = new Scene(name);
            scene.AddRoot(new SceneObject("Canvas")).Add(new Recorder(trace, name));
            // Only the first scene creates the player, so the one heard after the second load must
            // be the survivor.
            if (name == "first")
                scene.AddRoot(new SceneObject("Player") { SurvivesSceneChange = true }).Add(new Recorder(trace, "player"));
            return scene;
        });
        harness.Scenes.Load("first");
        harness.Scenes.Load("second");
        harness.Runtime.RunFrame();
        // Drops the start and update lines of the frame above, leaving only the notifications to
        // compare.
        trace.Clear();

        harness.Runtime.NotifyPause(true);
        harness.Runtime.NotifyFocus(true);

        Assert.Equal(["second pause True", "player pause True", "second focus True", "player focus True"], trace);
    }
}
