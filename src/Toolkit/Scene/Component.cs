namespace Toolkit;

/// <summary>A part attached to one <see cref="SceneObject"/>.</summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;

    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public bool IsAttached => _owner is not null;

    /// <summary>For elements: drawn and reacting. For behaviours: receiving per-frame calls.</summary>
    public virtual bool Enabled
    {
        get => _enabled;
        set => SetDrawn(ref _enabled, value);
    }

    /// <summary>The scene manager of the scene this component lives in, once the scene is loaded.</summary>
    public SceneManager? Manager => _owner?.Scene?.Manager;

    /// <summary>Stores a value the renderer draws and asks for a redraw when it differs from the old one.</summary>
    protected bool SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        Invalidate();
        return true;
    }

    /// <summary>Something this component draws changed: the next frame is drawn.</summary>
    protected void Invalidate() => _owner?.Invalidate();

    internal void Attach(SceneObject owner)
    {
        if (_owner is not null) throw new InvalidOperationException($"{GetType().Name} is already attached to {_owner.Path}");
        _owner = owner;
    }

    /// <summary>Called when the owner becomes active in a loaded scene (also once at load for active objects).</summary>
    protected internal virtual void OnActivated() { }

    /// <summary>Called when the owner stops being active in a loaded scene, or is destroyed while active.</summary>
    protected internal virtual void OnDeactivated() { }

    /// <summary>Called after the whole scene tree is built, before anything is activated.</summary>
    protected internal virtual void OnSceneBuilt() { }
}
