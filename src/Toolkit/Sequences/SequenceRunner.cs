using System.Collections;
using Toolkit.Logging;
using Toolkit.Loop;

namespace Toolkit.Sequences;

/// <summary>
/// Advances timed sequences once per frame. A started sequence runs at once up to its first
/// yield; no wait ends in the frame it began, so a sequence steps at most once per frame
/// (plus once at the end of the frame when it waits for that).
/// </summary>
public sealed class SequenceRunner
{
    // Seconds waits end when the time is this close to their end, so that 30 frames of 1/60 s
    // end a 0.5 s wait despite rounding.
    private const double TimeTolerance = 1e-6;

    private readonly Time _time;
    private readonly Log _log;
    private readonly List<SequenceHandle> _running = [];
    private List<SequenceHandle> _endOfFrame = [];

    public SequenceRunner(Time time, Log log)
    {
        _time = time;
        _log = log;
    }

    /// <summary>Sequences started and not over yet.</summary>
    public int RunningCount => _running.Count(h => h.IsRunning);

    /// <summary>Makes a sequence without starting it; start it later with <see cref="Start(SequenceHandle)"/>.</summary>
    /// <param name="ownerAlive">When given, the sequence stops at the first frame this returns false.</param>
    public SequenceHandle Create(IEnumerator routine, string? name = null, Func<bool>? ownerAlive = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return new SequenceHandle(this, routine, name ?? NameOf(routine), ownerAlive);
    }

    /// <summary>Starts a new sequence; it runs at once up to its first yield.</summary>
    public SequenceHandle Start(IEnumerator routine, string? name = null, Func<bool>? ownerAlive = null) =>
        Start(Create(routine, name, ownerAlive));

    /// <summary>Starts a sequence made by <see cref="Create"/>. A handle can be started only once.</summary>
    public SequenceHandle Start(SequenceHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        CheckOwn(handle);
        if (handle.State != SequenceState.Created)
        {
            _log.Write($"sequence {handle.Name} not started again: it is {handle.State}");
            return handle;
        }
        handle.State = SequenceState.Running;
        _running.Add(handle);
        Resume(handle);
        return handle;
    }

    /// <summary>Stops the sequence; a null handle, or one that is over or never started, is fine.</summary>
    public void Stop(SequenceHandle? handle)
    {
        if (handle is null || handle.IsOver)
            return;
        CheckOwn(handle);
        bool wasRunning = handle.State == SequenceState.Running;
        handle.State = SequenceState.Stopped;
        if (wasRunning && !handle.Executing)
            Unwind(handle);
    }

    /// <summary>The frame's sequence step: resumes every sequence whose wait is over.</summary>
    public void Tick()
    {
        foreach (var handle in _running.ToArray())
        {
            if (!handle.IsRunning)
                continue;
            if (handle.OwnerAlive is { } alive && !alive())
            {
                Stop(handle);
                continue;
            }
            if (WaitIsOver(handle))
                Resume(handle);
        }
        _running.RemoveAll(h => !h.IsRunning);
    }

    /// <summary>The frame's end-of-frame step: resumes sequences that yielded <see cref="WaitEndOfFrame"/>.</summary>
    public void RunEndOfFrame()
    {
        var waiting = _endOfFrame;
        _endOfFrame = [];
        foreach (var handle in waiting)
        {
            if (!handle.IsRunning)
                continue;
            if (handle.OwnerAlive is { } alive && !alive())
                Stop(handle);
            else
                Resume(handle);
        }
        _running.RemoveAll(h => !h.IsRunning);
    }

    private void CheckOwn(SequenceHandle handle)
    {
        if (handle.Runner != this)
            throw new InvalidOperationException($"sequence {handle.Name} belongs to another runner");
    }

    private bool WaitIsOver(SequenceHandle handle)
    {
        if (handle.WaitFrame >= _time.FrameCount)
            return false;
        return handle.Wait switch
        {
            WaitEndOfFrame => false,
            WaitSeconds => _time.ScaledTime + TimeTolerance >= handle.WaitUntil,
            WaitRealSeconds => _time.UnscaledTime + TimeTolerance >= handle.WaitUntil,
            WaitTask wait => wait.Task.IsCompleted,
            SequenceHandle other => other.State != SequenceState.Running && other.State != SequenceState.Created,
            _ => true,
        };
    }

    private void Resume(SequenceHandle handle)
    {
        while (true)
        {
            var routine = handle.Frames.Peek();
            bool moved;
            handle.Executing = true;
            try
            {
                moved = routine.MoveNext();
            }
            catch (Exception e)
            {
                handle.Executing = false;
                _log.Write($"sequence {handle.Name} failed: {e.GetType().Name}: {e.Message}");
                handle.State = SequenceState.Failed;
                Unwind(handle);
                return;
            }
            handle.Executing = false;

            if (handle.State != SequenceState.Running)
            {
                Unwind(handle); // stopped from inside its own code
                return;
            }
            if (!moved)
            {
                DisposeQuietly(handle, handle.Frames.Pop());
                if (handle.Frames.Count == 0)
                {
                    handle.State = SequenceState.Finished;
                    return;
                }
                continue; // the enclosing routine goes on in the same step
            }
            if (routine.Current is IEnumerator nested)
            {
                handle.Frames.Push(nested);
                continue;
            }
            BeginWait(handle, routine.Current);
            return;
        }
    }

    private void BeginWait(SequenceHandle handle, object? wait)
    {
        handle.Wait = wait;
        handle.WaitFrame = _time.FrameCount;
        switch (wait)
        {
            case WaitSeconds seconds:
                handle.WaitUntil = _time.ScaledTime + seconds.Seconds;
                break;
            case WaitRealSeconds seconds:
                handle.WaitUntil = _time.UnscaledTime + seconds.Seconds;
                break;
            case WaitEndOfFrame:
                _endOfFrame.Add(handle);
                break;
        }
    }

    private void Unwind(SequenceHandle handle)
    {
        while (handle.Frames.Count > 0)
            DisposeQuietly(handle, handle.Frames.Pop());
    }

    // Disposing runs the iterator's finally blocks; a throw there must not escape a Stop call.
    private void DisposeQuietly(SequenceHandle handle, IEnumerator routine)
    {
        try
        {
            (routine as IDisposable)?.Dispose();
        }
        catch (Exception e)
        {
            _log.Write($"sequence {handle.Name} failed while ending: {e.GetType().Name}: {e.Message}");
        }
    }

    // Compiler-made iterators are named "<Method>d__N", or "<<Outer>g__Local|N_M>d" for local
    // functions; the method's own name is what a reader of the log knows.
    private static string NameOf(IEnumerator routine)
    {
        var typeName = routine.GetType().Name;
        int local = typeName.IndexOf("g__", StringComparison.Ordinal);
        if (local >= 0 && typeName.IndexOf('|', local) is var bar and > 0)
            return typeName[(local + 3)..bar];
        int close = typeName.IndexOf('>');
        return typeName.StartsWith('<') && close > 1 ? typeName[1..close] : typeName;
    }
}
