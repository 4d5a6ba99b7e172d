using System.Text.Json;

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
        var animator = new JsonFields(json, where, "type", "default", "states", "parameters", "transitions");
        var states = ReadStates(animator, clipNamed);
        var parameters = ReadParameters(animator);
        var transitions = ReadTransitions(animator);
        try
        {
            return new AnimatorController(states, animator.String("default", required: false), parameters, transitions);
        }
        catch (ArgumentException e)
        {
            throw animator.Fail(e.Message[..FirstSentenceEnd(e.Message)]);
        }
    }

    private static List<AnimatorState> ReadStates(JsonFields animator, Func<string, AnimationClip> clipNamed)
    {
        var json = animator.Get("states");
        if (json.ValueKind != JsonValueKind.Object)
            throw animator.Fail("states", "expected an object of state names");
        var states = new List<AnimatorState>();
        foreach (var member in json.EnumerateObject())
        {
            string where = $"{animator.Where}: state \"{member.Name}\"";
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
                    var state = new JsonFields(value, where, "clip", "speed");
                    double speed = state.Number("speed", 1);
                    if (speed <= 0)
                        throw state.Fail("speed", "must be above 0");
                    var clipJson = state.Get("clip");
                    var clip = clipJson.ValueKind switch
                    {
                        JsonValueKind.String => LoadClip(clipNamed, clipJson.GetString()!, where),
                        JsonValueKind.Object => ClipReader.Read(clipJson, member.Name, $"{where}: clip"),
                        JsonValueKind.Null => null,
                        _ => throw state.Fail("clip", $"expected a clip name or a clip, found {JsonFields.Describe(clipJson)}"),
                    };
                    states.Add(new AnimatorState(member.Name, clip, speed));
                    break;
                default:
                    throw new AnimationFormatException($"{where}: expected a clip name, null or an object, found {JsonFields.Describe(value)}");
            }
        }
        return states;
    }

    private static Dictionary<string, bool> ReadParameters(JsonFields animator)
    {
        var parameters = new Dictionary<string, bool>(StringComparer.Ordinal);
        if (!animator.Has("parameters"))
            return parameters;
        var json = animator.Get("parameters");
        if (json.ValueKind != JsonValueKind.Object)
            throw animator.Fail("parameters", "expected an object of names and true/false start values");
        foreach (var member in json.EnumerateObject())
        {
            parameters[member.Name] = member.Value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw animator.Fail("parameters", $"\"{member.Name}\": expected true or false, found {JsonFields.Describe(member.Value)}"),
            };
        }
        return parameters;
    }

    private static List<AnimatorTransition> ReadTransitions(JsonFields animator)
    {
        var transitions = new List<AnimatorTransition>();
        if (!animator.Has("transitions"))
            return transitions;
        var json = animator.Get("transitions");
        if (json.ValueKind != JsonValueKind.Array)
            throw animator.Fail("transitions", "expected a list");
        int index = 0;
        foreach (var item in json.EnumerateArray())
        {
            var t = new JsonFields(item, $"{animator.Where}: transitions[{index++}]", "from", "to", "atEnd", "when", "is");
            transitions.Add(new AnimatorTransition(
                t.String("from", required: false),
                t.String("to", required: true)!,
                t.Bool("atEnd", false),
                t.String("when", required: false),
                t.Bool("is", true)));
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
