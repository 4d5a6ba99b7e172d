using System.Numerics;

namespace Toolkit;

/// <summary>A named node of a scene: active flag, layout, transform and components.</summary>
public class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private RectLayout _layout = new();
    private Vector3 _scale = Vector3.One;
    private float _rotation;

    public SceneObject(string name)
    {
        _layout.Owner = this;
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0 || name.Contains('/'))
            throw new ArgumentException($"object name \"{name}\" must be non-empty and contain no '/'", nameof(name));
        Name = name;
    }

    public string Name { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public RectLayout Layout
    {
        get => _layout;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(_layout, value)) return;
            if (_layout.Owner == this) _layout.Owner = null;
            _layout = value;
            value.Owner = this;
            Invalidate();
        }
    }

    /// <summary>Local scale; (0, 0, 0) hides the object and its children.</summary>
    public Vector3 Scale
    {
        get => _scale;
        set
        {
            if (_scale == value) return;
            _scale = value;
            Invalidate();
        }
    }

    /// <summary>Degrees, clockwise on screen (y points down), about the pivot.</summary>
    public float Rotation
    {
        get => _rotation;
        set
        {
            if (_rotation.Equals(value)) return;
            _rotation = value;
            Invalidate();
        }
    }

    /// <summary>The pivot's offset inside its anchors (same value as <see cref="RectLayout.Position"/>).</summary>
    public Vector2 Position
    {
        get => Layout.Position;
        set => Layout.Position = value;
    }

    /// <summary>Kept by the scene manager when another scene is loaded.</summary>
    public bool SurvivesSceneChange { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Set on root objects only; children reach it through <see cref="Scene"/>.</summary>
    internal Scene? RootScene { get; set; }

    public Scene? Scene
    {
        get
        {
            var o = this;
            while (o.Parent is not null) o = o.Parent;
            return o.RootScene;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
                if (!o._activeSelf) return false;
            return true;
        }
    }

    /// <summary>The path from the scene root, e.g. "Canvas/pop up/title".</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    private bool IsLive => !IsDestroyed && Scene?.IsLoaded == true;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        Invalidate();
        NotifyActivationChanged(was);
    }

    public T AddChild<T>(T child) where T : SceneObject
    {
        ArgumentNullException.ThrowIfNull(child);
        if (IsDestroyed) throw new InvalidOperationException($"{Path} is destroyed");
        if (child.Parent is not null || child.RootScene is not null)
            throw new InvalidOperationException($"{child.Name} already has a place in a tree");
        for (var o = this; o is not null; o = o.Parent)
            if (ReferenceEquals(o, child)) throw new InvalidOperationException($"{child.Name} cannot be its own descendant");
        if (FindChild(child.Name) is not null)
            throw new InvalidOperationException($"{Path} already has a child named \"{child.Name}\"");
        _children.Add(child);
        child.Parent = this;
        Invalidate();
        child.NotifyActivationChanged(false);
        return child;
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>Walks "/"-separated names exactly as written; null when any step is missing. Inactive objects are found too.</summary>
    public SceneObject? Find(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) return null;
        var o = this;
        foreach (var name in relativePath.Split('/'))
        {
            o = o.FindChild(name);
            if (o is null) return null;
        }
        return o;
    }

    public T Add<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed) throw new InvalidOperationException($"{Path} is destroyed");
        component.Attach(this);
        _components.Add(component);
        Invalidate();
        if (IsLive && ActiveInHierarchy) component.OnActivated();
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public IEnumerable<T> GetAll<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) yield return t;
    }

    /// <summary>The first component whose class name is <paramref name="typeName"/> (e.g. "loginB").</summary>
    public Component? Get(string typeName)
    {
        foreach (var c in _components)
            if (c.GetType().Name == typeName) return c;
        return null;
    }

    /// <summary>This object and all below it, parents first, siblings in order.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
            foreach (var o in child.SelfAndDescendants())
                yield return o;
    }

    /// <summary>Removes the object and its children from the scene; their components are told first.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        var wasLiveActive = IsLive && ActiveInHierarchy;
        var all = SelfAndDescendants().ToList();
        if (wasLiveActive)
            foreach (var o in all)
                if (o.ActiveInHierarchy)
                    foreach (var c in o._components.ToArray()) c.OnDeactivated();
        foreach (var o in all) o.IsDestroyed = true;
        Detach();
    }

    /// <summary>Takes the object out of its parent or scene without destroying it.</summary>
    internal void Detach()
    {
        Invalidate();
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            RootScene?.RemoveRoot(this);
        }
    }

    /// <summary>Something this object or one of its components draws changed: its scene's next frame is drawn.</summary>
    internal void Invalidate() => Scene?.Manager?.Invalidate(this);

    /// <summary>
    /// Tells components of this subtree that their effective activity changed, after a change
    /// that may have turned it on or off. Only live scenes get these calls.
    /// </summary>
    internal void NotifyActivationChanged(bool wasActiveInHierarchy)
    {
        if (!IsLive) return;
        var now = ActiveInHierarchy;
        if (now == wasActiveInHierarchy) return;
        Propagate(this, now);
    }

    internal void ActivateTreeAtLoad()
    {
        if (ActiveInHierarchy) Propagate(this, true);
    }

    private static void Propagate(SceneObject o, bool activated)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o._components.ToArray())
        {
            // A behaviour may destroy its own object while waking up; the rest of that object stays asleep.
            if (activated && o.IsDestroyed) return;
            if (activated) c.OnActivated();
            else c.OnDeactivated();
        }
        foreach (var child in o._children.ToArray())
            if (child._activeSelf && !o.IsDestroyed) Propagate(child, activated);
    }

    public override string ToString() => Path;
}
