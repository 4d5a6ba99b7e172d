using System.Collections;
using Toolkit.Logging;
using Toolkit.Loop;
using Toolkit.Sequences;

namespace Toolkit.Tests.Sequences;

public class SequenceLifecycleTests
{
    private readonly ManualClock _clock = new();
    private readonly Log _log = new();
    private readonly FrameLoop _loop;

    public SequenceLifecycleTests() => _loop = new FrameLoop(_clock, _log);

    private static IEnumerator Ticker(List<string> trace, string name, bool cleanup = false)
    {
        try
        {
            for (int i = 0; ; i++)
            {
                trace.Add($"{name}{i}");
                yield return new WaitSeconds(0.5);
            }
        }
        finally
        {
            if (cleanup)
                trace.Add($"{name} cleaned up");
        }
    }

    [Fact]
    public void A_stopped_sequence_never_steps_again_and_its_finally_blocks_run()
    {
        var trace = new List<string>();
        var handle = _loop.Sequences.Start(Ticker(trace, "t", cleanup: true));
        _loop.Advance(0.5);
        _loop.Sequences.Stop(handle);
        _loop.Advance(2);

        Assert.Equal(["t0", "t1", "t cleaned up"], trace);
        Assert.Equal(SequenceState.Stopped, handle.State);
        Assert.Equal(0, _loop.Sequences.RunningCount);
    }

    [Fact]
    public void Stopping_again_a_null_or_finished_handle_does_nothing()
    {
        var trace = new List<string>();
        var stopped = _loop.Sequences.Start(Ticker(trace, "s"));
        _loop.Sequences.Stop(stopped);
        var finished = _loop.Sequences.Start(EmptyRoutine());
        var other = _loop.Sequences.Start(Ticker(trace, "o"));

        _loop.Sequences.Stop(stopped);
        _loop.Sequences.Stop(finished);
        _loop.Sequences.Stop(null);
        _loop.Advance(0.5);

        Assert.Equal(SequenceState.Stopped, stopped.State);
        Assert.Equal(SequenceState.Finished, finished.State);
        Assert.Equal(["s0", "o0", "o1"], trace);
        Assert.Empty(_log.Since(0));
    }

    private static IEnumerator EmptyRoutine()
    {
        yield break;
    }

    [Fact]
    public void A_sequence_stopped_earlier_in_the_same_frame_does_not_step_in_it()
    {
        var trace = new List<string>();
        SequenceHandle? victim = null;
        IEnumerator Stopper()
        {
            yield return new WaitSeconds(0.5);
            _loop.Sequences.Stop(victim);
            trace.Add("stopped");
        }
        _loop.Sequences.Start(Stopper());
        victim = _loop.Sequences.Start(Ticker(trace, "v"));

        _loop.Advance(1);

        Assert.Equal(["v0", "stopped"], trace);
    }

    [Fact]
    public void A_sequence_can_stop_itself_and_ends_at_once()
    {
        var trace = new List<string>();
        SequenceHandle? self = null;
        IEnumerator Quitter()
        {
            try
            {
                yield return null;
                _loop.Sequences.Stop(self);
                trace.Add("after stop");
                yield return null;
                trace.Add("never");
            }
            finally
            {
                trace.Add("finally");
            }
        }
        self = _loop.Sequences.Start(Quitter());
        _loop.Advance(0.5);

        Assert.Equal(["after stop", "finally"], trace);
        Assert.Equal(SequenceState.Stopped, self.State);
    }

    [Fact]
    public void A_created_sequence_waits_for_its_start_and_starts_only_once()
    {
        var trace = new List<string>();
        var handle = _loop.Sequences.Create(Ticker(trace, "c"));
        _loop.Advance(1);
        Assert.Empty(trace);
        Assert.Equal(SequenceState.Created, handle.State);

        _loop.Sequences.Start(handle);
        _loop.Sequences.Start(handle);
        Assert.Equal(["c0"], trace);
        Assert.Contains(_log.Since(0), l => l.Text.Contains("Ticker") && l.Text.Contains("not started again"));
    }

    [Fact]
    public void A_throwing_sequence_ends_with_one_log_line_while_others_and_the_loop_go_on()
    {
        var trace = new List<string>();
        int frames = 0;
        _loop.Add(FramePhase.Render, () => frames++);
        IEnumerator Faulty()
        {
            yield return new WaitSeconds(0.25);
            throw new InvalidDataException("bad payload");
        }
        var faulty = _loop.Sequences.Start(Faulty());
        var healthy = _loop.Sequences.Start(Ticker(trace, "h"));

        _loop.Advance(1);

        Assert.Equal(SequenceState.Failed, faulty.State);
        Assert.Equal(SequenceState.Running, healthy.State);
        Assert.Equal(["h0", "h1", "h2"], trace);
        Assert.Equal(60, frames);
        var line = Assert.Single(_log.Since(0));
        Assert.Contains("Faulty", line.Text);
        Assert.Contains("InvalidDataException: bad payload", line.Text);
    }

    [Fact]
    public void A_sequence_that_throws_before_its_first_wait_fails_without_throwing_at_the_caller()
    {
        IEnumerator Broken()
        {
            throw new InvalidOperationException("at once");
#pragma warning disable CS0162 // the yield makes this an iterator
            yield break;
#pragma warning restore CS0162
        }

        var handle = _loop.Sequences.Start(Broken());

        Assert.Equal(SequenceState.Failed, handle.State);
        Assert.Contains("at once", Assert.Single(_log.Since(0)).Text);
    }

    [Fact]
    public void A_sequence_whose_owner_is_gone_stops_at_the_next_frame()
    {
        var trace = new List<string>();
        bool ownerAlive = true;
        var handle = _loop.Sequences.Start(Ticker(trace, "p", cleanup: true), ownerAlive: () => ownerAlive);
        _loop.Advance(0.5);
        ownerAlive = false;
        _loop.Advance(1);

        Assert.Equal(["p0", "p1", "p cleaned up"], trace);
        Assert.Equal(SequenceState.Stopped, handle.State);
    }
}
