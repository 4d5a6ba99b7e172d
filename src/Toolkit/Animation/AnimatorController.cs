namespace Toolkit.Animation;

/// <summary>An authored state: a clip (none = a still state) and its speed.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, double Speed = 1);

/// <summary>
/// Moves the animator from <see cref="From"/> (null = any other state) to <see cref="To"/> when
/// every given condition holds: the current state has played its first pass
/// (<see cref="AtEnd"/>) and/or the bool parameter <see cref="Parameter"/> equals <see cref="Value"/>.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, bool AtEnd, string? Parameter = null, bool Value = true);

/// <summary>The data of an animator: states, bool parameters with their start values, transitions.</summary>
public sealed class AnimatorController
{
    /// <summary>Closing variants played faster than their opening, e.g. "reverse speed login".</summary>
    public const double ReverseSpeedFactor = 2;

    private const string PlayPrefix = "play ";
    private const string ReversePrefix = "reverse ";
    private const string ReverseSpeedPrefix = "reverse speed ";

    private readonly Dictionary<string, AnimatorState> _states;

    public AnimatorController(
        IEnumerable<AnimatorState> states,
        string? defaultState = null,
        IReadOnlyDictionary<string, bool>? parameters = null,
        IReadOnlyList<AnimatorTransition>? transitions = null)
    {
        _states = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);
        foreach (var state in states)
        {
            if (!(state.Speed > 0) || double.IsInfinity(state.Speed))
                throw new ArgumentException($"state \"{state.Name}\" needs a speed above 0", nameof(states));
            if (!_states.TryAdd(state.Name, state))
                throw new ArgumentException($"state \"{state.Name}\" is declared twice", nameof(states));
        }
        Parameters = parameters ?? new Dictionary<string, bool>();
        Transitions = transitions ?? [];
        if (defaultState is not null && Resolve(defaultState) is null)
            throw new ArgumentException($"default state \"{defaultState}\" is not a state", nameof(defaultState));
        foreach (var t in Transitions)
        {
            if (t.From is not null && Resolve(t.From) is null)
                throw new ArgumentException($"transition from unknown state \"{t.From}\"", nameof(transitions));
            if (Resolve(t.To) is null)
                throw new ArgumentException($"transition to unknown state \"{t.To}\"", nameof(transitions));
            if (t.Parameter is not null && !Parameters.ContainsKey(t.Parameter))
                throw new ArgumentException($"transition on unknown parameter \"{t.Parameter}\"", nameof(transitions));
            if (!t.AtEnd && t.Parameter is null)
                throw new ArgumentException($"transition to \"{t.To}\" has no condition", nameof(transitions));
        }
        DefaultState = defaultState;
    }

    public IReadOnlyCollection<AnimatorState> States => _states.Values;

    public string? DefaultState { get; }

    public IReadOnlyDictionary<string, bool> Parameters { get; }

    public IReadOnlyList<AnimatorTransition> Transitions { get; }

    /// <summary>
    /// What playing <paramref name="name"/> means, or null when it is no state. An authored state
    /// plays as written. "reverse X" and "reverse speed X" that are not authored play "play X"
    /// backwards (or, lacking that, the state "X" itself), the speed variant
    /// <see cref="ReverseSpeedFactor"/> times faster.
    /// </summary>
    public ResolvedState? Resolve(string name)
    {
        if (_states.TryGetValue(name, out var authored))
            return new ResolvedState(name, authored.Clip, authored.Speed, Backwards: false);
        foreach (var (prefix, factor) in new[] { (ReverseSpeedPrefix, ReverseSpeedFactor), (ReversePrefix, 1.0) })
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal))
                continue;
            var panel = name[prefix.Length..];
            if (_states.TryGetValue(PlayPrefix + panel, out var opening) || _states.TryGetValue(panel, out opening))
                return new ResolvedState(name, opening.Clip, opening.Speed * factor, Backwards: true);
        }
        return null;
    }
}

/// <summary>A state ready to play: its clip, speed (above 0) and direction.</summary>
public sealed record ResolvedState(string Name, AnimationClip? Clip, double Speed, bool Backwards);
