using System.Text.Json;
using Toolkit.Content;

namespace Toolkit.Animation;

/// <summary>
/// Reads an animator component from scene JSON:
/// <code>
/// { "type": "animator", "default": "idle",
///   "states": { "idle": null, "play login": "login open", "play menu": { "clip": "menu open", "speed": 1.5 },
///               "blink": { "clip": { "duration": 1, "loop": true, "tracks": [ ... ] } } },
///   "parameters": { "state": false },
///   "transitions": [ { "from": "play login", "to": "idle", "atEnd": true },
///                    { "to": "busy", "when": "state", "is": true } ] }
/// </code>
/// A state's value is a clip name (a file under clips/), null for a still state, or an object with
/// "clip" (name or inline clip) and "speed". A transition without "from" leaves any other state.
/// "reverse X" states need not be written: they play "play X" backwards.
/// </summary>
public static class AnimatorReader
{
    public static Animator Read(JsonElement json, Func<string, AnimationClip> clipNamed, string where) =>
        new(ReadController(json, clipNamed, where));

    public static AnimatorController ReadController(JsonElement json, Func<string, AnimationClip> clipNamed, string where)
    {
        var animator = AnimationFormatException.Members(json, where, "type", "default", "states", "parameters", "transitions");
        var states = ReadStates(animator, where, clipNamed);
        var parameters = ReadParameters(animator);
        var transitions = ReadTransitions(animator, where);
        try
        {
            return new AnimatorController(states, animator.String("default"), parameters, transitions);
        }
        catch (ArgumentException e)
        {
            throw animator.Error(null, e.Message[..FirstSentenceEnd(e.Message)]);
        }
    }

    private static List<AnimatorState> ReadStates(JsonMembers animator, string animatorWhere, Func<string, AnimationClip> clipNamed)
    {
        var json = animator.Required("states");
        if (json.ValueKind != JsonValueKind.Object)
            throw animator.Error("states", "expected an object of state names");
        var states = new List<AnimatorState>();
        foreach (var member in json.EnumerateObject())
        {
            string where = $"{animatorWhere}: state \"{member.Name}\"";
            var value = member.Value;
            switch (value.ValueKind)
            {
                case JsonValueKind.Null:
                    states.Add(new AnimatorState(member.Name, null));
                    break;
                case JsonValueKind.String:
                    states.Add(new AnimatorState(member.Name, LoadClip(clipNamed, value.GetString()!, where)));
                    break;
                case JsonValueKind.Object:
                    var state = AnimationFormatException.Members(value, where, "clip", "speed");
                    double speed = state.Number("speed", 1);
                    if (speed <= 0)
                        throw state.Error("speed", "must be above 0");
                    if (!state.Has("clip"))
                        throw state.Error("clip", "missing");
                    var clip = state.Element("clip") switch
                    {
                        null => null,
                        { ValueKind: JsonValueKind.String } name => LoadClip(clipNamed, name.GetString()!, where),
                        { ValueKind: JsonValueKind.Object } inline => ClipReader.Read(inline, member.Name, $"{where}: clip"),
                        { } other => throw state.Error("clip", $"expected a clip name or a clip, got {JsonMembers.Kind(other)}"),
                    };
                    states.Add(new AnimatorState(member.Name, clip, speed));
                    break;
                default:
                    throw new AnimationFormatException($"{where}: expected a clip name, null or an object, got {JsonMembers.Kind(value)}");
            }
        }
        return states;
    }

    private static Dictionary<string, bool> ReadParameters(JsonMembers animator)
    {
        var parameters = new Dictionary<string, bool>(StringComparer.Ordinal);
        if (animator.Element("parameters") is not { } json)
            return parameters;
        if (json.ValueKind != JsonValueKind.Object)
            throw animator.Error("parameters", "expected an object of names and true/false start values");
        foreach (var member in json.EnumerateObject())
        {
            parameters[member.Name] = member.Value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw animator.Error("parameters", $"\"{member.Name}\": expected true or false, got {JsonMembers.Kind(member.Value)}"),
            };
        }
        return parameters;
    }

    private static List<AnimatorTransition> ReadTransitions(JsonMembers animator, string where)
    {
        var transitions = new List<AnimatorTransition>();
        if (animator.Element("transitions") is not { } json)
            return transitions;
        if (json.ValueKind != JsonValueKind.Array)
            throw animator.Error("transitions", "expected a list");
        int index = 0;
        foreach (var item in json.EnumerateArray())
        {
            var t = AnimationFormatException.Members(item, $"{where}: transitions[{index++}]", "from", "to", "atEnd", "when", "is");
            transitions.Add(new AnimatorTransition(t.String("from"), t.RequiredString("to"), t.Bool("atEnd", false), t.String("when"), t.Bool("is", true)));
        }
        return transitions;
    }

    private static AnimationClip LoadClip(Func<string, AnimationClip> clipNamed, string name, string where)
    {
        try
        {
            return clipNamed(name);
        }
        catch (AnimationFormatException e)
        {
            throw new AnimationFormatException($"{where}: {e.Message}");
        }
    }

    // ArgumentException appends " (Parameter 'x')"; the reader of a content error needs only the first part.
    private static int FirstSentenceEnd(string message)
    {
        int cut = message.IndexOf(" (Parameter", StringComparison.Ordinal);
        return cut < 0 ? message.Length : cut;
    }
}
