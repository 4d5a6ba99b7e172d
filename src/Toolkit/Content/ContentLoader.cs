using System.Text.Json;

namespace Toolkit.Content;

/// <summary>
/// Reads scenes from a content root folder ("scenes/NAME.json", with fragments they include).
/// Every scene is validated as it is built; any fault raises a <see cref="ContentException"/> naming
/// the file, the object path and the field. Paths never leave the content root.
/// </summary>
public sealed class ContentLoader : ISceneSource
{
    public const string SceneFolder = "scenes";

    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly string _root;

    public ContentLoader(string root, ComponentRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        _root = Path.GetFullPath(root);
        Registry = registry;
    }

    public string Root => _root;

    /// <summary>Where a button whose call leads nowhere is reported as its scene is built.</summary>
    public NameCheck Names { get; set; } = new(line => Logging.Log.Default.Write(line));

    public ComponentRegistry Registry { get; }

    /// <summary>The names of all scene files, e.g. "login", "vs start".</summary>
    public IEnumerable<string> SceneNames()
    {
        var folder = Path.Combine(_root, SceneFolder);
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal);
    }

    public Scene Build(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains(".."))
            throw new ArgumentException($"not a scene name: \"{name}\"", nameof(name));
        var file = $"{SceneFolder}/{name}.json";
        var build = new SceneBuild(this);
        var scene = new Scene(name);
        using var doc = Parse(file);
        SceneFileReader.ReadScene(doc.RootElement, file, scene, build);
        build.Finish(scene);
        return scene;
    }

    /// <summary>The full path of a content file; refuses paths that would leave the content root.</summary>
    public string Resolve(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath))
            throw new ArgumentException($"\"{relativePath}\" is not a path inside the content folder");
        var full = Path.GetFullPath(Path.Combine(_root, relativePath));
        var rootWithSep = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"\"{relativePath}\" leads outside the content folder");
        return full;
    }

    public byte[] ReadBytes(string relativePath) => File.ReadAllBytes(Resolve(relativePath));

    /// <summary>Parses a JSON content file; a missing file or bad JSON is a <see cref="ContentException"/> of that file.</summary>
    public JsonDocument Parse(string relativePath)
    {
        string full;
        try
        {
            full = Resolve(relativePath);
        }
        catch (ArgumentException e)
        {
            throw new ContentException(relativePath, null, null, e.Message);
        }
        if (!File.Exists(full)) throw new ContentException(relativePath, null, null, "file not found");
        try
        {
            return JsonDocument.Parse(File.ReadAllBytes(full), JsonOptions);
        }
        catch (JsonException e)
        {
            throw new ContentException(relativePath, null, null, $"bad JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}", e);
        }
    }
}
