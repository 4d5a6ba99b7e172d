using System.Collections;

namespace Toolkit.Sequences;

public enum SequenceState
{
    /// <summary>Made but not started yet.</summary>
    Created,
    Running,
    /// <summary>Ran to its end.</summary>
    Finished,
    /// <summary>Stopped by its handle, or because its owner was destroyed.</summary>
    Stopped,
    /// <summary>Ended by an exception (logged).</summary>
    Failed,
}

/// <summary>
/// One timed sequence: what it runs and where it waits. Keep it to stop the sequence later;
/// stopping a handle that is already over does nothing.
/// </summary>
public sealed class SequenceHandle
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal readonly Func<bool>? OwnerAlive;

    /// <summary>The runner that made the handle and alone may start or stop it.</summary>
    internal readonly SequenceRunner Runner;

    internal SequenceHandle(SequenceRunner runner, IEnumerator routine, string name, Func<bool>? ownerAlive)
    {
        Runner = runner;
        Frames.Push(routine);
        Name = name;
        OwnerAlive = ownerAlive;
    }

    /// <summary>Name shown in log lines: the method's name when known.</summary>
    public string Name { get; }

    public SequenceState State { get; internal set; }

    public bool IsRunning => State == SequenceState.Running;

    /// <summary>True once finished, stopped or failed.</summary>
    public bool IsOver => State is SequenceState.Finished or SequenceState.Stopped or SequenceState.Failed;

    /// <summary>What the sequence yielded last and is waiting on.</summary>
    internal object? Wait;

    /// <summary>Frame in which <see cref="Wait"/> began; no wait ends in the frame it began.</summary>
    internal long WaitFrame;

    /// <summary>Scaled or unscaled time at which a seconds wait ends.</summary>
    internal double WaitUntil;

    /// <summary>True while the sequence's own code runs, so a stop from inside it is finished afterwards.</summary>
    internal bool Executing;

    public override string ToString() => $"{Name} ({State})";
}
