using System.Numerics;
using System.Text.Json;

namespace Toolkit.Content;

/// <summary>
/// One component's JSON object as its reader sees it. Every getter names the field in its errors, and
/// fields that no getter asked for are reported as unknown, so a misspelt field never passes silently.
/// </summary>
public sealed class ComponentReader
{
    private readonly JsonMembers _members;
    private readonly SceneBuild _build;
    private readonly string _fieldPrefix;
    private readonly string _what;

    internal ComponentReader(JsonElement json, string type, string file, string objectPath, SceneBuild build, string fieldPrefix, string what)
    {
        Type = type;
        File = file;
        ObjectPath = objectPath;
        _build = build;
        _fieldPrefix = fieldPrefix;
        _what = what;
        _members = new JsonMembers(json, Error);
    }

    public string Type { get; }
    public string File { get; }
    public string ObjectPath { get; }
    public ContentLoader Content => _build.Loader;
    public ComponentRegistry Registry => _build.Loader.Registry;

    public IEnumerable<string> FieldNames => _members.Names;

    /// <summary>An error of <paramref name="field"/> of this component (or of the component as a whole when null).</summary>
    public ContentException Error(string? field, string problem) =>
        new(File, ObjectPath, field is null ? _fieldPrefix.TrimEnd('.') : _fieldPrefix + field, problem);

    public bool Has(string field) => _members.Has(field);

    /// <summary>The raw value of a field, for readers with their own formats; null when absent.</summary>
    public JsonElement? Element(string field) => _members.Element(field);

    public JsonElement Required(string field) => _members.Required(field);

    public string? String(string field) => _members.String(field);

    public string Text(string field, string fallback) => String(field) ?? fallback;

    public string RequiredString(string field) => _members.RequiredString(field);

    public float Float(string field, float fallback) => _members.Float(field, fallback);

    public int Int(string field, int fallback) => _members.Int(field, fallback);

    public bool Bool(string field, bool fallback) => _members.Bool(field, fallback);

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

    internal void CheckAllRead() => _members.RefuseUnread(_what);

    /// <summary>A reader for an object inside this one; its fields are named "outer.inner" in errors.</summary>
    internal ComponentReader Nested(JsonElement json, string field, string what) =>
        new(json, Type, File, ObjectPath, _build, _fieldPrefix + field + ".", what);

    internal float[]? Numbers(string field, int count) => _members.Numbers(field, count);
}
