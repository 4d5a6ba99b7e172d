namespace Toolkit;

/// <summary>
/// A script on an object. The scene manager calls <see cref="Awake"/> when the object first becomes
/// active in a loaded scene (so a behaviour may destroy its own object there); the frame loop calls
/// <see cref="Start"/> before the first <see cref="Update"/> of an enabled behaviour.
/// </summary>
public partial class Behaviour : Component
{
    public bool IsAwake { get; private set; }
    public bool HasStarted { get; private set; }

    public virtual void Awake() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void OnApplicationFocus(bool hasFocus) { }
    public virtual void OnApplicationPause(bool paused) { }

    /// <summary>True when per-frame calls are due: enabled, awake, on a live active object.</summary>
    public bool IsLive => Enabled && IsAwake && IsAttached && !Owner.IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>Runs <see cref="Start"/> the first time it is due; returns whether it ran.</summary>
    internal bool RunStartIfDue()
    {
        if (HasStarted || !IsLive) return false;
        HasStarted = true;
        Start();
        return true;
    }

    protected internal override void OnActivated()
    {
        if (IsAwake) return;
        IsAwake = true;
        try
        {
            Awake();
        }
        catch (Exception e)
        {
            Owner.Scene?.Manager?.ReportError($"{GetType().Name}.Awake on {Owner.Path}", e);
        }
    }
}
