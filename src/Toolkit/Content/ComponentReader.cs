using System.Numerics;
using System.Text.Json;

namespace Toolkit.Content;

/// <summary>
/// One component's JSON object as its reader sees it. Every getter names the field in its errors, and
/// fields that no getter asked for are reported as unknown, so a misspelt field never passes silently.
/// </summary>
public sealed class ComponentReader
{
    private readonly JsonElement _json;
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);
    private readonly SceneBuild _build;
    private readonly string _fieldPrefix;
    private readonly string _what;

    internal ComponentReader(JsonElement json, string type, string file, string objectPath, SceneBuild build, string fieldPrefix, string what)
    {
        _json = json;
        Type = type;
        File = file;
        ObjectPath = objectPath;
        _build = build;
        _fieldPrefix = fieldPrefix;
        _what = what;
    }

    public string Type { get; }
    public string File { get; }
    public string ObjectPath { get; }
    public ContentLoader Content => _build.Loader;
    public ComponentRegistry Registry => _build.Loader.Registry;

    public IEnumerable<string> FieldNames => _json.EnumerateObject().Select(p => p.Name);

    /// <summary>An error of <paramref name="field"/> of this component (or of the component as a whole when null).</summary>
    public ContentException Error(string? field, string problem) =>
        new(File, ObjectPath, field is null ? _fieldPrefix.TrimEnd('.') : _fieldPrefix + field, problem);

    public bool Has(string field) => _json.TryGetProperty(field, out _);

    /// <summary>The raw value of a field, for readers with their own formats; null when absent.</summary>
    public JsonElement? Element(string field)
    {
        _read.Add(field);
        return _json.TryGetProperty(field, out var v) && v.ValueKind != JsonValueKind.Null ? v : null;
    }

    public JsonElement Required(string field) => Element(field) ?? throw Error(field, "missing");

    public string? String(string field)
    {
        if (Element(field) is not { } v) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Error(field, $"expected a text, got {Kind(v)}");
    }

    public string Text(string field, string fallback) => String(field) ?? fallback;

    public string RequiredString(string field) => String(field) ?? throw Error(field, "missing");

    public float Float(string field, float fallback)
    {
        if (Element(field) is not { } v) return fallback;
        return v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)
            ? f : throw Error(field, $"expected a number, got {Kind(v)}");
    }

    public int Int(string field, int fallback)
    {
        if (Element(field) is not { } v) return fallback;
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i)
            ? i : throw Error(field, $"expected a whole number, got {Kind(v)}");
    }

    public bool Bool(string field, bool fallback)
    {
        if (Element(field) is not { } v) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Error(field, $"expected true or false, got {Kind(v)}"),
        };
    }

    /// <summary>A colour written "#RRGGBB" or "#RRGGBBAA".</summary>
    public Color Color(string field, Color fallback)
    {
        var text = String(field);
        if (text is null) return fallback;
        return Toolkit.Color.TryFromHex(text, out var c) ? c : throw Error(field, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got \"{text}\"");
    }

    public Vector2 Vector2(string field, Vector2 fallback)
    {
        var n = Numbers(field, 2);
        return n is null ? fallback : new Vector2(n[0], n[1]);
    }

    public Vector3 Vector3(string field, Vector3 fallback)
    {
        var n = Numbers(field, 3);
        return n is null ? fallback : new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>An enumeration value by name, ignoring case ("radial360", "MiddleRight").</summary>
    public T Enum<T>(string field, T fallback) where T : struct, Enum
    {
        var text = String(field);
        if (text is null) return fallback;
        if (System.Enum.TryParse<T>(text, ignoreCase: true, out var value) && System.Enum.IsDefined(value) && !char.IsDigit(text[0]))
            return value;
        throw Error(field, $"\"{text}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    /// <summary>A file under the content root, which must exist.</summary>
    public string? ContentFile(string field)
    {
        var path = String(field);
        if (path is null) return null;
        try
        {
            if (!System.IO.File.Exists(Content.Resolve(path))) throw Error(field, $"no content file \"{path}\"");
        }
        catch (ArgumentException e)
        {
            throw Error(field, e.Message);
        }
        return path;
    }

    public Sprite? Sprite(string field) => ContentFile(field) is { } path ? Toolkit.Sprite.FromPath(path) : null;

    /// <summary>
    /// A path from the scene root to another object of the same scene, resolved once the whole scene is
    /// built; a path that leads nowhere is an error of this field.
    /// </summary>
    public void ObjectRef(string field, Action<SceneObject> assign)
    {
        var path = String(field);
        if (path is null) return;
        _build.AfterBuild(scene =>
        {
            var target = scene.Find(path) ?? throw Error(field, $"no object \"{path}\" in scene \"{scene.Name}\"");
            assign(target);
        });
    }

    /// <summary>Runs <paramref name="action"/> once the whole scene is built, when every object and component is in place.</summary>
    public void AfterBuild(Action<Scene> action) => _build.AfterBuild(action);

    internal void CheckAllRead()
    {
        foreach (var p in _json.EnumerateObject())
            if (!_read.Contains(p.Name))
                throw Error(p.Name, $"unknown field of {_what}");
    }

    /// <summary>A reader for an object inside this one; its fields are named "outer.inner" in errors.</summary>
    internal ComponentReader Nested(JsonElement json, string field, string what) =>
        new(json, Type, File, ObjectPath, _build, _fieldPrefix + field + ".", what);

    internal float[]? Numbers(string field, int count)
    {
        if (Element(field) is not { } v) return null;
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
            throw Error(field, $"expected an array of {count} numbers, got {Kind(v)}");
        var result = new float[count];
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out result[i]) || !float.IsFinite(result[i]))
                throw Error(field, $"expected an array of {count} numbers, item {i} is {Kind(item)}");
            i++;
        }
        return result;
    }

    internal static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => "null",
    };

    /// <summary>A JSON scalar as a plain value: text, whole number, number or true/false.</summary>
    internal static object? Scalar(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Number when v.TryGetInt32(out var i) => i,
        JsonValueKind.Number => v.GetSingle(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Null => null,
        _ => throw new FormatException($"expected a text, number or true/false, got {Kind(v)}"),
    };
}
