using System.Collections;
using Toolkit.Logging;
using Toolkit.Loop;
using Toolkit.Sequences;

namespace Toolkit.Tests.Sequences;

public class SequenceWaitTests
{
    private readonly ManualClock _clock = new();
    private readonly FrameLoop _loop;

    public SequenceWaitTests() => _loop = new FrameLoop(_clock, new Log());

    private static IEnumerator After(object wait, Action done)
    {
        yield return wait;
        done();
    }

    [Theory]
    // time scale, clock seconds run, whether a 1 s scaled wait is over, whether a 1 s real wait is over
    [InlineData(1.0, 0.95, false, false)]
    [InlineData(1.0, 1.0, true, true)]
    [InlineData(0.5, 1.0, false, true)]
    [InlineData(0.5, 1.95, false, true)]
    [InlineData(0.5, 2.0, true, true)]
    [InlineData(0.0, 5.0, false, true)]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_the_clock(double scale, double run, bool scaledOver, bool realOver)
    {
        _loop.Time.TimeScale = scale;
        bool scaled = false, real = false;
        _loop.Sequences.Start(After(new WaitSeconds(1), () => scaled = true));
        _loop.Sequences.Start(After(new WaitRealSeconds(1), () => real = true));

        _loop.Advance(run);

        Assert.Equal(scaledOver, scaled);
        Assert.Equal(realOver, real);
    }

    [Fact]
    public void A_scaled_wait_resumes_when_the_time_scale_comes_back()
    {
        _loop.Time.TimeScale = 0;
        bool over = false;
        _loop.Sequences.Start(After(new WaitSeconds(0.5), () => over = true));
        _loop.Advance(3);
        Assert.False(over);

        _loop.Time.TimeScale = 1;
        _loop.Advance(0.5);
        Assert.True(over);
    }

    [Fact]
    public void A_task_wait_resumes_on_the_first_frame_after_the_task_completes()
    {
        var download = new TaskCompletionSource<byte[]>();
        bool over = false;
        _loop.Sequences.Start(After(new WaitTask(download.Task), () => over = true));
        _loop.Advance(1);
        Assert.False(over);

        download.SetException(new IOException("refused"));
        Assert.False(over);
        _loop.RunFrame();
        Assert.True(over);
    }

    [Fact]
    public void Null_waits_one_frame_and_no_wait_ends_in_the_frame_it_began()
    {
        var steps = new List<string>();
        IEnumerator Steps(string tag)
        {
            steps.Add($"{tag} {_loop.Time.FrameCount}");
            yield return null;
            steps.Add($"{tag} {_loop.Time.FrameCount}");
            yield return new WaitSeconds(0);
            steps.Add($"{tag} {_loop.Time.FrameCount}");
            yield return new WaitRealSeconds(-1);
            steps.Add($"{tag} {_loop.Time.FrameCount}");
        }
        // Started before the sequence phase of frame 1, as a behaviour's Update would.
        _loop.Add(FramePhase.Behaviours, () =>
        {
            if (_loop.Time.FrameCount == 1)
                _loop.Sequences.Start(Steps("update"));
        });

        _loop.Sequences.Start(Steps("between"));
        for (int i = 0; i < 5; i++)
            _loop.RunFrame();

        Assert.Equal(
            ["between 0", "update 1", "between 1", "between 2", "update 2", "between 3", "update 3", "update 4"],
            steps);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var trace = new List<string>();
        IEnumerator Inner()
        {
            trace.Add("inner start");
            yield return new WaitSeconds(0.5);
            trace.Add("inner end");
        }
        IEnumerator Outer()
        {
            trace.Add("outer start");
            yield return Inner();
            trace.Add($"outer end at {_loop.Time.ScaledTime:0.00}");
        }

        _loop.Sequences.Start(Outer());
        _loop.Advance(1);

        Assert.Equal(["outer start", "inner start", "inner end", "outer end at 0.50"], trace);
    }

    [Fact]
    public void Yielding_a_handle_waits_until_that_sequence_is_over_however_it_ends()
    {
        var worker = _loop.Sequences.Start(After(new WaitSeconds(10), () => { }));
        double resumedAt = -1;
        IEnumerator Waiter()
        {
            yield return worker;
            resumedAt = _loop.Time.ScaledTime;
        }
        _loop.Sequences.Start(Waiter());

        _loop.Advance(1);
        Assert.Equal(-1, resumedAt);
        _loop.Sequences.Stop(worker);
        _loop.Advance(1.0 / 60);
        Assert.Equal(1 + 1.0 / 60, resumedAt, 6);
    }
}
