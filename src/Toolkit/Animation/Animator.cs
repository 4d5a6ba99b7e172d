using System.Numerics;
using Toolkit.Elements;
using Toolkit.Logging;
using Toolkit.Loop;

namespace Toolkit.Animation;

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object and the objects below it.
/// The runtime advances it once per frame after the sequences. Values are written only when the
/// clip time moves, so code may set an animated property while the animator is frozen or done.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, bool> _bools;
    private readonly Dictionary<string, SceneObject?> _targets = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private ResolvedState? _state;
    private double _elapsed;
    private double _lastClipTime = double.NaN;
    private double _speed = 1;

    public Animator(AnimatorController controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        Controller = controller;
        _bools = new Dictionary<string, bool>(controller.Parameters, StringComparer.Ordinal);
        if (controller.DefaultState is { } start)
            Enter(controller.Resolve(start)!);
    }

    public AnimatorController Controller { get; }

    /// <summary>The state playing now, or null before any.</summary>
    public string? CurrentState => _state?.Name;

    public bool IsInState(string name) => _state is not null && _state.Name == name;

    /// <summary>Progress of the current state: 0 at its start, 1 at the end of its first pass, counting on past 1.</summary>
    public double NormalizedTime => _state?.Clip is { Duration: > 0 } clip ? _elapsed / clip.Duration : _state is null ? 0 : 1;

    /// <summary>Seconds one pass of the current state takes at an animator speed of 1.</summary>
    public double StateLength => _state?.Clip is { } clip ? clip.Duration / _state.Speed : 0;

    /// <summary>Playback speed: 1 is normal, 0 freezes the animator where it is.</summary>
    public double Speed
    {
        get => _speed;
        set
        {
            if (!(value >= 0) || double.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "animator speed must be a finite number of at least 0");
            _speed = value;
        }
    }

    /// <summary>Starts <paramref name="state"/> from its beginning; an unknown state is logged and changes nothing.</summary>
    public bool Play(string state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (Controller.Resolve(state) is not { } resolved)
        {
            ReportMissing($"no state \"{state}\"");
            return false;
        }
        Enter(resolved);
        return true;
    }

    public bool GetBool(string name) => _bools.TryGetValue(name, out var value) && value;

    /// <summary>Sets a declared parameter; an undeclared one is logged and ignored.</summary>
    public void SetBool(string name, bool value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!_bools.ContainsKey(name))
        {
            ReportMissing($"no parameter \"{name}\"");
            return;
        }
        _bools[name] = value;
    }

    /// <summary>Advances the current state by <paramref name="deltaTime"/> seconds, writes its pose, then follows a transition if one holds.</summary>
    public void Tick(double deltaTime)
    {
        if (_state is null)
            return;
        _elapsed += deltaTime * _speed * _state.Speed;
        if (_state.Clip is { } clip)
            ApplyPose(clip, ClipTime(clip));
        if (FindTransition() is { } next)
            Enter(Controller.Resolve(next.To)!);
    }

    private void Enter(ResolvedState state)
    {
        _state = state;
        _elapsed = 0;
        _lastClipTime = double.NaN;
    }

    private double ClipTime(AnimationClip clip)
    {
        double played = clip.Loop ? _elapsed % clip.Duration : Math.Min(_elapsed, clip.Duration);
        return _state!.Backwards ? clip.Duration - played : played;
    }

    private AnimatorTransition? FindTransition()
    {
        foreach (var t in Controller.Transitions)
        {
            bool fromHere = t.From is null ? _state!.Name != t.To : _state!.Name == t.From;
            if (!fromHere)
                continue;
            if (t.AtEnd && NormalizedTime < 1)
                continue;
            if (t.Parameter is not null && GetBool(t.Parameter) != t.Value)
                continue;
            return t;
        }
        return null;
    }

    private void ApplyPose(AnimationClip clip, double clipTime)
    {
        if (clipTime == _lastClipTime)
            return;
        _lastClipTime = clipTime;
        foreach (var track in clip.Tracks)
        {
            if (Target(track.Path) is not { } target)
                continue;
            var value = track.Sample(clipTime);
            Apply(target, track, value);
        }
    }

    private void Apply(SceneObject target, AnimationTrack track, Vector4 value)
    {
        switch (track.Property)
        {
            case AnimatedProperty.Scale:
                target.Scale = new Vector3(value.X, value.Y, value.Z);
                break;
            case AnimatedProperty.Position:
                target.Position = new Vector2(value.X, value.Y);
                break;
            case AnimatedProperty.Rotation:
                target.Rotation = value.X;
                break;
            case AnimatedProperty.Opacity:
                if (target.Get<OpacityGroup>() is { } group)
                    group.Alpha = value.X;
                else
                    ReportOnce(track.Path + "#opacity", $"\"{target.Path}\" has no opacity group to animate");
                break;
            case AnimatedProperty.Color:
                var color = new Color(value.X, value.Y, value.Z, value.W);
                if (target.Get<TextElement>() is { } text)
                    text.Color = color;
                else if (target.Get<PictureElement>() is { } picture)
                    picture.Color = color;
                else
                    ReportOnce(track.Path + "#color", $"\"{target.Path}\" has no text or picture to colour");
                break;
            case AnimatedProperty.Active:
                target.SetActive(value.X >= 0.5f);
                break;
        }
    }

    // Targets are looked up again once destroyed, since a scene may rebuild an object under the same path.
    private SceneObject? Target(string path)
    {
        if (path.Length == 0)
            return Owner;
        if (_targets.TryGetValue(path, out var known) && known is { IsDestroyed: false })
            return known;
        var found = Owner.Find(path);
        _targets[path] = found;
        if (found is null)
            ReportOnce(path, $"no object \"{path}\" to animate");
        return found;
    }

    private void ReportOnce(string key, string message)
    {
        if (_reported.Add(key))
            LogLine(message);
    }

    private void ReportMissing(string message)
    {
        if (Manager is { } manager)
            manager.Names.Report($"animator {Owner.Path}: {message}");
        else
            LogLine(message);
    }

    private void LogLine(string message)
    {
        var where = IsAttached ? Owner.Path : "(unattached)";
        var log = Runtime.Of(Manager)?.Log ?? Log.Default;
        log.Write($"animator {where}: {message}");
    }
}
