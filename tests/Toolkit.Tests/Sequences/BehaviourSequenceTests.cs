using System.Collections;
using Toolkit.Sequences;
using Toolkit.Tests.Loop;

namespace Toolkit.Tests.Sequences;

public class BehaviourSequenceTests
{
    private sealed class Host : Behaviour
    {
        public List<string> Trace { get; } = [];

        public IEnumerator Delayed(float seconds, string text)
        {
            yield return new WaitSeconds(seconds);
            Trace.Add($"{text} at {Runtime.Time.ScaledTime:0.00}");
        }

        private IEnumerator Repeat(int times)
        {
            for (int i = 0; i < times; i++)
            {
                Trace.Add($"repeat {i}");
                yield return null;
            }
        }

        public IEnumerator Forever(string tag)
        {
            for (int i = 0; ; i++)
            {
                Trace.Add($"{tag} {i}");
                yield return new WaitSeconds(1);
            }
        }

        public void NotASequence(int n) => Trace.Add($"plain {n}");
    }

    private static (RuntimeHarness Harness, Host Host) HostInCanvas()
    {
        var host = new Host();
        return (RuntimeHarness.WithCanvas(canvas => canvas.AddChild(new SceneObject("host")).Add(host)), host);
    }

    [Fact]
    public void Start_by_name_passes_the_arguments_converting_numbers_to_the_parameter_types()
    {
        var (harness, host) = HostInCanvas();

        var delayed = host.StartSequence("Delayed", 0.5, "shown");
        var repeat = host.StartSequence("Repeat", 2L);
        harness.Runtime.Advance(1);

        Assert.Equal(["repeat 0", "repeat 1", "shown at 0.50"], host.Trace);
        Assert.Equal("Delayed", delayed.Name);
        Assert.Equal(SequenceState.Finished, delayed.State);
        Assert.Equal(SequenceState.Finished, repeat.State);
    }

    public static TheoryData<string, object?[]> UnstartableCalls => new()
    {
        { "Missing", [] },
        { "Delayed", [0.5] },
        { "Delayed", ["half", "text"] },
        { "Repeat", [2.5] },
        { "Delayed", [null, "text"] },
        { "NotASequence", [1] },
    };

    [Theory]
    [MemberData(nameof(UnstartableCalls))]
    public void Start_by_name_refuses_a_name_or_arguments_that_fit_no_sequence_method(string name, object?[] args)
    {
        var (harness, host) = HostInCanvas();

        Assert.Throws<MissingMethodException>(() => host.StartSequence(name, args));
        harness.Runtime.Advance(0.1);
        Assert.Empty(host.Trace);
        Assert.Equal(0, harness.Runtime.Sequences.RunningCount);
    }

    [Fact]
    public void Stop_by_handle_ends_only_that_sequence()
    {
        var (harness, host) = HostInCanvas();
        var a = host.StartSequence(host.Forever("a"));
        host.StartSequence(host.Forever("b"));
        harness.Runtime.Advance(1);

        host.StopSequence(a);
        host.StopSequence(a);
        harness.Runtime.Advance(1);

        Assert.Equal(["a 0", "b 0", "a 1", "b 1", "b 2"], host.Trace);
    }

    [Fact]
    public void Sequences_created_for_later_by_routine_or_by_name_start_only_when_asked()
    {
        var (harness, host) = HostInCanvas();
        var timer = host.CreateSequence(host.Forever("timer"));
        var named = host.CreateSequence("Forever", "named");
        harness.Runtime.Advance(2);
        Assert.Empty(host.Trace);

        host.StartSequence(timer);
        host.StartSequence(named);
        harness.Runtime.Advance(1);
        Assert.Equal(["timer 0", "named 0", "timer 1", "named 1"], host.Trace);
        Assert.Equal("Forever", named.Name);
    }

    [Fact]
    public void Sequences_of_destroyed_objects_stop_while_the_survivors_go_on()
    {
        var sceneHost = new Host();
        var player = new Host();
        var harness = new RuntimeHarness(name =>
        {
            var scene = new Scene(name);
            var canvas = scene.AddRoot(new SceneObject("Canvas"));
            if (name == "menu")
            {
                canvas.Add(sceneHost);
                scene.AddRoot(new SceneObject("Player") { SurvivesSceneChange = true }).Add(player);
            }
            return scene;
        });
        harness.Scenes.Load("menu");
        var doomed = sceneHost.StartSequence(sceneHost.Forever("menu"));
        var kept = player.StartSequence(player.Forever("player"));
        harness.Runtime.Advance(1);

        harness.Scenes.Load("ingame");
        harness.Runtime.Advance(2);

        Assert.Equal(["menu 0", "menu 1"], sceneHost.Trace);
        Assert.Equal(["player 0", "player 1", "player 2", "player 3"], player.Trace);
        Assert.Equal(SequenceState.Stopped, doomed.State);
        Assert.True(kept.IsRunning);
    }

    [Fact]
    public void A_behaviour_that_left_its_scene_can_still_stop_its_handles_but_not_start_new_ones()
    {
        var host = new Host();
        var harness = new RuntimeHarness(name =>
        {
            var scene = new Scene(name);
            if (name == "menu")
                scene.AddRoot(new SceneObject("Canvas")).Add(host);
            return scene;
        });
        harness.Scenes.Load("menu");
        var handle = host.StartSequence(host.Forever("menu"));
        harness.Scenes.Load("ingame");

        host.StopSequence(handle);

        Assert.Equal(SequenceState.Stopped, handle.State);
        Assert.Throws<InvalidOperationException>(() => host.StartSequence(host.Forever("late")));
    }
}
