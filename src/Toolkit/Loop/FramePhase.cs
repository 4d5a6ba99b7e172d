namespace Toolkit.Loop;

/// <summary>The steps of one frame, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Input and platform events (window, pointer, keys).</summary>
    Events,
    /// <summary>Queued work handed over from other threads (for example the realtime event queue).</summary>
    Pumps,
    /// <summary>Behaviours' first-frame and per-frame calls.</summary>
    Behaviours,
    /// <summary>Timed sequences.</summary>
    Sequences,
    /// <summary>Animation controllers.</summary>
    Animations,
    /// <summary>Sequences waiting for the end of the frame.</summary>
    EndOfFrame,
    /// <summary>Drawing the frame.</summary>
    Render,
}
