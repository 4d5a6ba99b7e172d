using Toolkit.Content;
using Toolkit.Elements;

namespace Toolkit;

/// <summary>
/// Holds the one active scene and the objects that survive scene changes.
/// Loading builds the new scene first, so a scene that fails to build leaves the current one untouched.
/// </summary>
public sealed class SceneManager
{
    private readonly ISceneSource _source;
    private readonly Scene _survivors = new("survivors");
    private bool _loading;
    private long _drawVersion;
    private readonly Lock _changesGate = new();
    private HashSet<SceneObject> _changed = new(ReferenceEqualityComparer.Instance);
    private bool _wholeFrameChanged = true;

    public SceneManager(ISceneSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _source = source;
        _survivors.Manager = this;
        Names = new NameCheck(WriteError);
    }

    public Scene? ActiveScene { get; private set; }

    /// <summary>Objects kept across scene changes, as roots of their own holder scene.</summary>
    public IReadOnlyList<SceneObject> Survivors => _survivors.Roots;

    /// <summary>
    /// Grows with every change to what the scenes draw, so a frame loop draws only when it moved. Changes
    /// are counted where they happen: in the setters of objects and elements, and by <see cref="Invalidate"/>.
    /// </summary>
    public long DrawVersion => Interlocked.Read(ref _drawVersion);

    /// <summary>
    /// Asks for the next frame to be drawn whole; safe from any thread (a video decoder marks its new frames).
    /// </summary>
    public void Invalidate()
    {
        lock (_changesGate)
            _wholeFrameChanged = true;
        Interlocked.Increment(ref _drawVersion);
    }

    /// <summary>Asks for the next frame to redraw where <paramref name="changed"/> and what lies below it showed and shows.</summary>
    internal void Invalidate(SceneObject changed)
    {
        lock (_changesGate)
            if (!_wholeFrameChanged)
                _changed.Add(changed);
        Interlocked.Increment(ref _drawVersion);
    }

    /// <summary>
    /// The changes counted since the last call, and a fresh start: whether the whole frame must be drawn again, or
    /// else the objects whose subtrees changed what they draw (their place, their look, their children).
    /// </summary>
    public DrawChanges TakeChanges()
    {
        lock (_changesGate)
        {
            var taken = new DrawChanges(_wholeFrameChanged, _wholeFrameChanged ? [] : _changed);
            _changed = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
            _wholeFrameChanged = false;
            return taken;
        }
    }

    public IAudioService Audio { get; set; } = NoAudio.Instance;
    public IVideoService Video { get; set; } = NoVideo.Instance;

    /// <summary>Where code and buttons of this manager's scenes report a name that does not exist.</summary>
    public NameCheck Names { get; set; }

    /// <summary>Raised after a scene is live and its objects are awake.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Failures inside components (a throwing Awake, a broken button call), as one line each.</summary>
    public event Action<string>? Error;

    public Scene Load(string name)
    {
        if (_loading) throw new InvalidOperationException($"cannot load \"{name}\" while another scene is being loaded");
        var next = _source.Build(name);
        _loading = true;
        try
        {
            if (ActiveScene is { } old) Unload(old);
            // Components settle their own objects before anything wakes, so nothing sees a half-set scene.
            foreach (var o in next.AllObjects())
                foreach (var c in o.Components.ToArray())
                    c.OnSceneBuilt();
            next.Manager = this;
            ActiveScene = next;
            foreach (var root in next.Roots.ToArray())
                root.ActivateTreeAtLoad();
        }
        finally
        {
            _loading = false;
        }
        Invalidate();
        SceneLoaded?.Invoke(next);
        return next;
    }

    private void Unload(Scene old)
    {
        foreach (var o in old.AllObjects().Where(o => o.SurvivesSceneChange && !o.IsDestroyed).ToList())
        {
            if (_survivors.FindRoot(o.Name) is not null)
            {
                ReportError($"keeping {o.Path} across scenes", new InvalidOperationException($"a survivor named \"{o.Name}\" already exists"));
                continue;
            }
            var wasActive = o.ActiveInHierarchy;
            o.Detach();
            _survivors.AdoptRoot(o);
            o.NotifyActivationChanged(wasActive);
        }
        foreach (var root in old.Roots.ToArray()) root.Destroy();
        old.Manager = null;
    }

    /// <summary>Looks in the active scene first, then among the survivors.</summary>
    public SceneObject? Find(string path) => ActiveScene?.Find(path) ?? _survivors.Find(path);

    /// <summary>Every object of the active scene, then every survivor, in drawing order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        if (ActiveScene is not null)
            foreach (var o in ActiveScene.AllObjects()) yield return o;
        foreach (var o in _survivors.AllObjects()) yield return o;
    }

    /// <summary>The root objects to draw and hit-test, bottom first.</summary>
    public IReadOnlyList<SceneObject> DrawRoots()
    {
        var roots = new List<SceneObject>();
        if (ActiveScene is not null) roots.AddRange(ActiveScene.Roots);
        roots.AddRange(_survivors.Roots);
        return roots;
    }

    /// <summary>A snapshot of the behaviours due per-frame calls, so behaviours may change the tree meanwhile.</summary>
    public IReadOnlyList<Behaviour> LiveBehaviours()
    {
        var list = new List<Behaviour>();
        foreach (var o in AllObjects())
            if (o.ActiveInHierarchy)
                foreach (var b in o.GetAll<Behaviour>())
                    if (b.IsLive) list.Add(b);
        return list;
    }

    public void BroadcastFocus(bool hasFocus)
    {
        foreach (var b in LiveBehaviours())
            Guard(b, nameof(Behaviour.OnApplicationFocus), () => b.OnApplicationFocus(hasFocus));
    }

    public void BroadcastPause(bool paused)
    {
        foreach (var b in LiveBehaviours())
            Guard(b, nameof(Behaviour.OnApplicationPause), () => b.OnApplicationPause(paused));
    }

    private void Guard(Behaviour b, string what, Action call)
    {
        if (!b.IsLive) return;
        try
        {
            call();
        }
        catch (Exception e)
        {
            ReportError($"{b.GetType().Name}.{what} on {b.Owner.Path}", e);
        }
    }

    internal void ReportError(string where, Exception e)
    {
        WriteError($"{where}: {e.GetType().Name}: {e.Message}");
    }

    private void WriteError(string line)
    {
        if (Error is { } handler) handler(line);
        else Console.Error.WriteLine(line);
    }
}
