using System.Collections.Concurrent;
using Toolkit.Logging;
using Toolkit.Sequences;

namespace Toolkit.Loop;

/// <summary>
/// The one frame loop: each <see cref="RunFrame"/> reads the clock once and runs the
/// <see cref="FramePhase"/> steps in order on the calling thread. Work from other threads
/// reaches it through <see cref="Post"/>. A step that throws is logged and the frame goes on.
/// </summary>
public sealed class FrameLoop
{
    private readonly List<Action>[] _steps = Enum.GetValues<FramePhase>().Select(_ => new List<Action>()).ToArray();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly double _origin;

    public FrameLoop(IClock clock, Log log)
    {
        Clock = clock;
        Log = log;
        Time = new Time();
        Sequences = new SequenceRunner(Time, log);
        _origin = clock.Seconds;
        Add(FramePhase.Pumps, DrainPosted);
        Add(FramePhase.Sequences, Sequences.Tick);
        Add(FramePhase.EndOfFrame, Sequences.RunEndOfFrame);
    }

    public IClock Clock { get; }

    public Time Time { get; }

    public SequenceRunner Sequences { get; }

    public Log Log { get; }

    /// <summary>True while a frame is running.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Adds a step to a phase, after the ones already there; dispose the result to remove it.</summary>
    public IDisposable Add(FramePhase phase, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        var steps = _steps[(int)phase];
        steps.Add(step);
        return new Removal(() => steps.Remove(step));
    }

    /// <summary>Queues work for the frame thread; safe from any thread. It runs in the next <see cref="FramePhase.Pumps"/> phase.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _posted.Enqueue(action);
    }

    /// <summary>Runs one frame at the clock's current reading.</summary>
    public void RunFrame()
    {
        if (InFrame)
            throw new InvalidOperationException("A frame is already running.");
        InFrame = true;
        try
        {
            Time.BeginFrame(Clock.Seconds - _origin);
            foreach (var phase in Enum.GetValues<FramePhase>())
                foreach (var step in _steps[(int)phase].ToArray())
                    RunGuarded(step, $"frame phase {phase}");
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>
    /// Moves a <see cref="ManualClock"/> forward by <paramref name="seconds"/> in equal frames of
    /// at most 1/<paramref name="fps"/> s, running a frame after each step.
    /// </summary>
    public void Advance(double seconds, int fps = 60)
    {
        if (Clock is not ManualClock manual)
            throw new InvalidOperationException("Advance needs a ManualClock.");
        ArgumentOutOfRangeException.ThrowIfLessThan(fps, 1);
        if (!(seconds >= 0))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Cannot advance by a negative time.");
        int frames = Math.Max(1, (int)Math.Ceiling(seconds * fps - 1e-9));
        double step = seconds / frames;
        for (int i = 0; i < frames; i++)
        {
            manual.Advance(step);
            RunFrame();
        }
    }

    private void DrainPosted()
    {
        // Only what was queued before this point: work that posts more work runs next frame.
        for (int count = _posted.Count; count > 0 && _posted.TryDequeue(out var action); count--)
            RunGuarded(action, "posted work");
    }

    private void RunGuarded(Action step, string what)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Write($"{what} failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private sealed class Removal(Action remove) : IDisposable
    {
        private Action? _remove = remove;

        public void Dispose()
        {
            _remove?.Invoke();
            _remove = null;
        }
    }
}
