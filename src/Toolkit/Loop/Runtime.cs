using System.Runtime.CompilerServices;
using Toolkit.Animation;
using Toolkit.Logging;
using Toolkit.Sequences;

namespace Toolkit.Loop;

/// <summary>
/// Ties a scene manager to the frame loop: behaviours' first-frame and per-frame calls,
/// animators, sequences and application focus and pause. Create one per scene manager;
/// behaviours reach it through their <c>Runtime</c> property.
/// </summary>
public sealed class Runtime
{
    private static readonly ConditionalWeakTable<SceneManager, Runtime> ByManager = new();

    public Runtime(SceneManager scenes, IClock? clock = null, Log? log = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        if (!ByManager.TryAdd(scenes, this))
            throw new InvalidOperationException("this scene manager already has a runtime");
        Scenes = scenes;
        Loop = new FrameLoop(clock ?? new RealClock(), log ?? Log.Default);
        scenes.Error += line => Log.Write(line);
        Loop.Add(FramePhase.Behaviours, RunBehaviours);
        Loop.Add(FramePhase.Animations, RunAnimators);
    }

    /// <summary>The runtime driving <paramref name="scenes"/>, if any.</summary>
    public static Runtime? Of(SceneManager? scenes) =>
        scenes is not null && ByManager.TryGetValue(scenes, out var runtime) ? runtime : null;

    public SceneManager Scenes { get; }

    public FrameLoop Loop { get; }

    public IClock Clock => Loop.Clock;

    public Time Time => Loop.Time;

    public SequenceRunner Sequences => Loop.Sequences;

    public Log Log => Loop.Log;

    public void RunFrame() => Loop.RunFrame();

    /// <inheritdoc cref="FrameLoop.Advance"/>
    public void Advance(double seconds, int fps = 60) => Loop.Advance(seconds, fps);

    /// <inheritdoc cref="FrameLoop.Post"/>
    public void Post(Action action) => Loop.Post(action);

    /// <summary>The window gained or lost focus: every live behaviour hears it at once.</summary>
    public void NotifyFocus(bool hasFocus) => Scenes.BroadcastFocus(hasFocus);

    /// <summary>The application went to or came back from the background.</summary>
    public void NotifyPause(bool paused) => Scenes.BroadcastPause(paused);

    private void RunBehaviours()
    {
        // Every due Start runs before any Update, and behaviours woken during this phase wait for the next frame.
        var behaviours = Scenes.LiveBehaviours();
        foreach (var b in behaviours)
            Guard(b, nameof(Behaviour.Start), () => b.RunStartIfDue());
        foreach (var b in behaviours)
            if (b.IsLive && b.HasStarted)
                Guard(b, nameof(Behaviour.Update), b.Update);
    }

    private void RunAnimators()
    {
        var animators = new List<Animator>();
        foreach (var o in Scenes.AllObjects())
            if (o.ActiveInHierarchy)
                animators.AddRange(o.GetAll<Animator>());
        foreach (var a in animators)
        {
            if (!a.Enabled || a.Owner.IsDestroyed || !a.Owner.ActiveInHierarchy)
                continue;
            try
            {
                a.Tick(Time.DeltaTime);
            }
            catch (Exception e)
            {
                Log.Write($"animator {a.Owner.Path} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private void Guard(Behaviour b, string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Write($"{b.GetType().Name}.{what} on {b.Owner.Path} failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
