/*
 * Turns the JSON of an animation clip into an AnimationClip and refuses malformed content with an
 * error that says where it lies. ReadFile parses a file and hands its root element to Read, which
 * checks the clip's own fields and calls ReadTrack for each entry of the track list. ReadTrack in
 * turn takes each key's numbers from ReadValue and its curve from ParseEasing. The location text
 * grows on the way down, from file to track to key, so a message can point at a single key. The
 * class keeps no state between calls.
 */
using System.Numerics;
using System.Text.Json;
using Toolkit.Content;

namespace Toolkit.Animation;

/// <summary>
/// Reads an animation clip from JSON:
/// <code>
/// { "duration": 0.4, "loop": false,
///   "tracks": [ { "path": "window", "property": "scale",
///                 "keys": [ { "time": 0, "value": [0, 0, 1], "ease": "backOut" }, { "time": 0.4, "value": [1, 1, 1] } ] } ] }
/// </code>
/// "path" is relative to the animated object ("" or absent = the object itself). Properties and
/// their values: "scale" 3 numbers (or one for all three), "position" 2 numbers, "rotation" and
/// "opacity" a number, "color" "#RRGGBB[AA]" or 4 numbers, "active" true/false. Eases: "linear"
/// (default), "hold", "easeIn", "easeOut", "easeInOut", "backOut".
/// </summary>
public static class ClipReader
{
    /// <summary>
    /// The duration is read before the tracks because every key's time is checked against it.
    /// </summary>
    public static AnimationClip Read(JsonElement json, string name, string where)
    {
        var clip = AnimationFormatException.Members(json, where, "duration", "loop", "tracks");
        double duration = clip.RequiredNumber("duration");
        if (duration < 0)
            throw clip.Error("duration", "must be at least 0");
        bool loop = clip.Bool("loop", false);
        // A duration of 0 is accepted for a clip that does not loop; its keys can then only stand
        // at time 0.
        if (loop && duration == 0)
            throw clip.Error("loop", "a looping clip needs a duration above 0");
        var tracksJson = clip.Required("tracks");
        // An empty list passes this check, unlike a track's keys, of which there must be at least
        // one.
        if (tracksJson.ValueKind != JsonValueKind.Array)
            throw clip.Error("tracks", "expected a list");
        var tracks = new List<AnimationTrack>();
        int index = 0;
        foreach (var trackJson in tracksJson.EnumerateArray())
            tracks.Add(ReadTrack(trackJson, duration, $"{where}: tracks[{index++}]"));
        return new AnimationClip(name, duration, loop, tracks);
    }

    /// <summary>Reads a clip file; the clip is named after the file.</summary>
    public static AnimationClip ReadFile(string path)
    {
        JsonDocument document;
        try
        {
            // Comments and trailing commas are tolerated in the file. Only JSON faults are turned
            // into a format error; a failure to read the file itself reaches the caller as it is.
            document = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new AnimationFormatException($"{path}: not valid JSON: {e.Message}");
        }
        // The elements are only valid while the document lives, so the clip is built completely,
        // as numbers and strings, before it is disposed.
        using (document)
            return Read(document.RootElement, System.IO.Path.GetFileNameWithoutExtension(path), path);
    }

    private static AnimationTrack ReadTrack(JsonElement json, double duration, string where)
    {
        var track = AnimationFormatException.Members(json, where, "path", "property", "keys");
        string path = track.String("path") ?? "";
        string propertyName = track.RequiredString("property");
        // Names match exactly, so "Scale" is refused. The property must be known before the keys
        // are read, since it decides which form their values take.
        var property = ParseProperty(propertyName) ?? throw track.Error("property",
            $"\"{propertyName}\" is not one of scale, position, rotation, opacity, color, active");
        where = $"{where} (\"{path}\" {propertyName})";
        // From here on errors also carry the track's path and property, for example: tracks[0]
        // ("window" scale): keys[1].
        var keysJson = track.Required("keys");
        if (keysJson.ValueKind != JsonValueKind.Array || keysJson.GetArrayLength() == 0)
            throw new AnimationFormatException($"{where}: field \"keys\": expected a list of at least one key");
        var keys = new List<Keyframe>();
        // Starting at 0 makes the first key's check refuse negative times as well.
        double previous = 0;
        int index = 0;
        foreach (var keyJson in keysJson.EnumerateArray())
        {
            var key = AnimationFormatException.Members(keyJson, $"{where}: keys[{index++}]", "time", "value", "ease");
            double time = key.RequiredNumber("time");
            // Times may repeat but not go back: with a duration of 0.4, keys at 0, 0.2, 0.2 and
            // 0.4 pass, while 0.1 after 0.2 or a key at 0.5 is refused. The list therefore ends up
            // in time order without sorting.
            if (time < previous || time > duration)
                throw key.Error("time", $"{time} must lie between the previous key's time ({previous}) and the duration ({duration})");
            previous = time;
            var value = ReadValue(key, property);
            string easeName = key.String("ease") ?? "linear";
            var ease = ParseEasing(easeName) ?? throw key.Error("ease",
                $"\"{easeName}\" is not one of linear, hold, easeIn, easeOut, easeInOut, backOut");
            keys.Add(new Keyframe(time, value, ease));
        }
        return new AnimationTrack(path, property, keys);
    }

    /// <summary>
    /// Packs a key's value into four numbers, leaving the unused ones at 0, as Keyframe expects.
    /// </summary>
    private static Vector4 ReadValue(JsonMembers key, AnimatedProperty property)
    {
        var value = key.Required("value");
        // These cases take the forms that are not a plain list of numbers. When a guard fails, as
        // for a colour given as 4 numbers or a scale given as 3, control leaves the switch and the
        // general check below decides.
        switch (property)
        {
            case AnimatedProperty.Active:
                return value.ValueKind switch
                {
                    JsonValueKind.True => new Vector4(1, 0, 0, 0),
                    JsonValueKind.False => Vector4.Zero,
                    _ => throw key.Error("value", $"expected true or false, got {JsonMembers.Kind(value)}"),
                };
            case AnimatedProperty.Color when value.ValueKind == JsonValueKind.String:
                if (!Color.TryFromHex(value.GetString(), out var c))
                    throw key.Error("value", $"{JsonMembers.Kind(value)} is not a colour #RRGGBB or #RRGGBBAA");
                return new Vector4(c.R, c.G, c.B, c.A);
            // One number stands for all three axes: 2 becomes (2, 2, 2, 0).
            case AnimatedProperty.Scale when value.ValueKind == JsonValueKind.Number:
                float uniform = (float)value.GetDouble();
                return new Vector4(uniform, uniform, uniform, 0);
        }
        int width = property.Width();
        var numbers = new float[4];
        if (width == 1 && value.ValueKind == JsonValueKind.Number)
        {
            numbers[0] = (float)value.GetDouble();
        }
        else if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == width
                 && value.EnumerateArray().All(n => n.ValueKind == JsonValueKind.Number))
        {
            // The length was compared with the property's width above, so the index stays inside
            // the four slots as long as no width exceeds 4.
            int i = 0;
            foreach (var n in value.EnumerateArray())
                numbers[i++] = (float)n.GetDouble();
        }
        else
        {
            throw key.Error("value", $"expected {(width == 1 ? "a number" : $"{width} numbers")}, got {JsonMembers.Kind(value)}");
        }
        return new Vector4(numbers[0], numbers[1], numbers[2], numbers[3]);
    }

    private static AnimatedProperty? ParseProperty(string name) => name switch
    {
        "scale" => AnimatedProperty.Scale,
        "position" => AnimatedProperty.Position,
        "rotation" => AnimatedProperty.Rotation,
        "opacity" => AnimatedProperty.Opacity,
        "color" => AnimatedProperty.Color,
        "active" => AnimatedProperty.Active,
        _ => null,
    };

    private static Easing? ParseEasing(string name) => name switch
    {
        "linear" => Easing.Linear,
        "hold" => Easing.Hold,
        "easeIn" => Easing.EaseIn,
        "easeOut" => Easing.EaseOut,
        "easeInOut" => Easing.EaseInOut,
        "backOut" => Easing.BackOut,
        _ => null,
    };
}
