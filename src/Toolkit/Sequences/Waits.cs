namespace Toolkit.Sequences;

// What a sequence may yield besides null (one frame), another IEnumerator (run it to its end
// first) and a SequenceHandle (wait until that sequence is over). Any other value waits one frame.

/// <summary>Waits this many seconds of scaled time (stands still while the time scale is 0).</summary>
public sealed class WaitSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of clock time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(double seconds)
{
    public double Seconds { get; } = seconds;
}

/// <summary>Waits until the end of the current frame, after animations and before rendering.</summary>
public sealed class WaitEndOfFrame
{
    public static WaitEndOfFrame Instance { get; } = new();

    private WaitEndOfFrame() { }
}

/// <summary>Waits until the task has completed in any way (ran to the end, failed or was cancelled).</summary>
public sealed class WaitTask(Task task)
{
    public Task Task { get; } = task ?? throw new ArgumentNullException(nameof(task));
}
