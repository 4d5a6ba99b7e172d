/*
 * Pins down the order of work inside one frame, how posted work is drained, how failures are
 * contained and how time advances. Tests hook steps into the phases of the runtime's loop or post
 * work to it, then run frames by hand on the harness's manual clock. What ran is collected in
 * lists or counters and compared afterwards.
 */
using System.Collections;
using Toolkit.Loop;
using Toolkit.Sequences;

namespace Toolkit.Tests.Loop;

public class FrameOrderTests
{
    private sealed class Tracer : Behaviour
    {
        public List<string> Trace { get; } = [];

        public override void Start() => Trace.Add("start");

        public override void Update()
        {
            Trace.Add("update");
            // The line was added just above, so the count is 1 only on the first update and the
            // sequence starts once.
            if (Trace.Count(t => t == "update") == 1)
                StartSequence(EndOfFrame());
        }

        private IEnumerator EndOfFrame()
        {
            yield return WaitEndOfFrame.Instance;
            Trace.Add("end of frame");
        }
    }

    [Fact]
    public void One_frame_runs_events_pumps_behaviours_sequences_animations_end_of_frame_then_render()
    {
        var tracer = new Tracer();
        var harness = RuntimeHarness.WithCanvas(canvas => canvas.Add(tracer));
        var loop = harness.Runtime.Loop;
        var trace = tracer.Trace;
        // Steps are added in a different order from the one expected, so the result can only come
        // from the phases.
        loop.Add(FramePhase.Render, () => trace.Add("render"));
        loop.Add(FramePhase.Animations, () => trace.Add("animations"));
        loop.Add(FramePhase.Events, () => trace.Add("events"));
        loop.Add(FramePhase.Pumps, () => trace.Add("pump"));
        // Started before the frame, it waits at the null and writes its line when the frame's
        // sequence phase resumes it, after the behaviours have updated.
        IEnumerator NextFrame()
        {
            yield return null;
            trace.Add("sequence");
        }
        harness.Runtime.Sequences.Start(NextFrame());
        harness.Runtime.Post(() => trace.Add("posted"));

        harness.Runtime.RunFrame();

        Assert.Equal(
            ["events", "posted", "pump", "start", "update", "sequence", "animations", "end of frame", "render"],
            trace);
    }

    [Fact]
    public async Task Work_posted_from_other_threads_runs_on_the_frame_thread_in_posting_order()
    {
        var harness = RuntimeHarness.WithCanvas(_ => { });
        var ran = new List<(int Value, int Thread)>();
        var posters = Enumerable.Range(0, 4).Select(p => Task.Run(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // Posted work runs later, so it needs its own copy; capturing i would make it read
                // the loop's final value of 50. The number also encodes the poster: 207 is item 7
                // of poster 2, and 207 / 100 gives back 2.
                int value = p * 100 + i;
                // The thread is read inside the posted work, so it names the thread that runs it
                // and not the one that posted it.
                harness.Runtime.Post(() => ran.Add((value, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        // Nothing is awaited after this point, so RunFrame and the thread check below run on the
        // same thread.
        await Task.WhenAll(posters);

        harness.Runtime.RunFrame();

        Assert.Equal(200, ran.Count);
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        for (int p = 0; p < 4; p++)
        {
            // Order is promised within one poster only; items of different posters may interleave.
            var fromPoster = ran.Select(r => r.Value).Where(v => v / 100 == p).ToList();
            Assert.Equal(fromPoster.Order(), fromPoster);
        }
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        var harness = RuntimeHarness.WithCanvas(_ => { });
        var ran = new List<long>();
        harness.Runtime.Post(() =>
        {
            ran.Add(harness.Runtime.Time.FrameCount);
            harness.Runtime.Post(() => ran.Add(harness.Runtime.Time.FrameCount));
        });

        // Three frames for two items: a third entry would show that work ran more than once.
        harness.Runtime.Advance(3.0 / 60);

        Assert.Equal([1L, 2], ran);
    }

    [Fact]
    public void A_throwing_frame_step_or_posted_work_is_logged_and_the_rest_of_the_frame_runs()
    {
        var harness = RuntimeHarness.WithCanvas(_ => { });
        int rendered = 0;
        bool laterPostRan = false;
        harness.Runtime.Loop.Add(FramePhase.Events, () => throw new InvalidOperationException("window gone"));
        harness.Runtime.Loop.Add(FramePhase.Render, () => rendered++);
        harness.Runtime.Post(() => throw new KeyNotFoundException("no handler"));
        harness.Runtime.Post(() => laterPostRan = true);

        // Half a second at 60 per second is 30 frames. The Events step stays registered and fails
        // in each of them, while posted work is removed once run and so is logged a single time.
        harness.Runtime.Advance(0.5);

        Assert.Equal(30, rendered);
        Assert.True(laterPostRan);
        Assert.Equal(30, harness.LogTexts.Count(t => t == "frame phase Events failed: InvalidOperationException: window gone"));
        Assert.Single(harness.LogTexts, t => t == "posted work failed: KeyNotFoundException: no handler");
    }

    /// <summary>
    /// The count is seconds times fps rounded up, and at least one. For 0.1 s at 25 per second that
    /// is 2.5, so three frames of 0.0333 s, each under the limit of 0.04. Zero seconds still runs
    /// one frame, with a delta of zero.
    /// </summary>
    [Theory]
    // seconds, frames per second, frames run
    [InlineData(1.0, 60, 60)]
    [InlineData(0.5, 30, 15)]
    [InlineData(0.01, 60, 1)]
    [InlineData(0.0, 60, 1)]
    [InlineData(0.1, 25, 3)]
    public void Advance_runs_equal_frames_no_longer_than_one_over_fps(double seconds, int fps, int frames)
    {
        var harness = RuntimeHarness.WithCanvas(_ => { });
        var deltas = new List<double>();
        harness.Runtime.Loop.Add(FramePhase.Render, () => deltas.Add(harness.Runtime.Time.UnscaledDeltaTime));

        harness.Runtime.Advance(seconds, fps);

        Assert.Equal(frames, deltas.Count);
        Assert.All(deltas, d => Assert.Equal(seconds / frames, d, 9));
        Assert.Equal(seconds, harness.Runtime.Time.UnscaledTime, 9);
        Assert.Equal(seconds, harness.Clock.Seconds, 9);
    }

    [Fact]
    public void Scaled_time_runs_at_the_time_scale_while_unscaled_time_follows_the_clock()
    {
        var harness = RuntimeHarness.WithCanvas(_ => { });
        var time = harness.Runtime.Time;
        // The three seconds add 1, 0.5 and 0 to scaled time, which makes 1.5. Frames go on at
        // scale 0, so the count reaches 3 times 60.
        harness.Runtime.Advance(1);
        time.TimeScale = 0.5;
        harness.Runtime.Advance(1);
        time.TimeScale = 0;
        harness.Runtime.Advance(1);

        Assert.Equal(1.5, time.ScaledTime, 9);
        Assert.Equal(3, time.UnscaledTime, 9);
        Assert.Equal(0, time.DeltaTime);
        Assert.Equal(180, time.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1);
    }
}
