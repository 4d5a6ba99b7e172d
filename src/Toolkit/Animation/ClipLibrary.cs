namespace Toolkit.Animation;

/// <summary>The clips of a content folder: "clips/NAME.json", read once and shared by every animator.</summary>
public sealed class ClipLibrary
{
    private readonly string _clipsFolder;
    private readonly Dictionary<string, AnimationClip> _loaded = new(StringComparer.Ordinal);

    public ClipLibrary(string contentRoot)
    {
        ArgumentNullException.ThrowIfNull(contentRoot);
        _clipsFolder = Path.GetFullPath(Path.Combine(contentRoot, "clips"));
    }

    /// <summary>The clip named <paramref name="name"/> (a file name without ".json", sub-folders allowed).</summary>
    public AnimationClip Get(string name)
    {
        if (_loaded.TryGetValue(name, out var clip))
            return clip;
        var file = Path.GetFullPath(Path.Combine(_clipsFolder, name + ".json"));
        if (name.Length == 0 || Path.IsPathRooted(name) || !file.StartsWith(_clipsFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new AnimationFormatException($"clip name \"{name}\" does not name a file inside {_clipsFolder}");
        if (!File.Exists(file))
            throw new AnimationFormatException($"no clip \"{name}\": {file} does not exist");
        clip = ClipReader.ReadFile(file);
        _loaded[name] = clip;
        return clip;
    }
}
