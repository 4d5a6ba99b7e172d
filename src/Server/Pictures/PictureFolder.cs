namespace Server.Pictures;

/// <summary>The pictures as files of the data folder's picture folder, each key a path below it.</summary>
public sealed class PictureFolder(string root) : IPictureStore
{
    public string Root { get; } = Path.GetFullPath(root);

    /// <summary>The file a key is kept in.</summary>
    public string PathOf(string key) =>
        PictureKeys.IsKey(key) ? Path.Combine(Root, key.Replace('/', Path.DirectorySeparatorChar)) : throw new ArgumentException("not a picture name");

    public StoredPicture? Read(string key)
    {
        var path = PathOf(key);
        byte[] content;
        try
        {
            content = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        return PictureKeys.ImageType(content) is { } type ? new StoredPicture(content, type, StoredPicture.TagOf(content)) : null;
    }

    public void Write(string key, byte[] content)
    {
        PictureKeys.TypeFor(key, content);
        var path = PathOf(key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temp, content);
        File.Move(temp, path, overwrite: true);
    }

    public void Delete(string key) => File.Delete(PathOf(key));

    /// <summary>Every picture kept in the folder, by key: what a copy into another store takes. Files under other
    /// names (a write's leftover temporary file) are not pictures.</summary>
    public IEnumerable<string> Keys()
    {
        var viewers = Path.Combine(Root, PictureKeys.ViewerFolder);
        if (Directory.Exists(viewers))
            foreach (var file in Directory.EnumerateFiles(viewers).Order(StringComparer.Ordinal))
                if ($"{PictureKeys.ViewerFolder}/{Path.GetFileName(file)}" is var key && PictureKeys.IsKey(key))
                    yield return key;
        var contestants = Path.Combine(Root, PictureKeys.ContestantFolder);
        if (!Directory.Exists(contestants))
            yield break;
        foreach (var group in Directory.EnumerateDirectories(contestants).Order(StringComparer.Ordinal))
        foreach (var file in Directory.EnumerateFiles(group).Order(StringComparer.Ordinal))
            if (PictureKeys.Contestant(Path.GetFileName(group), Path.GetFileName(file)) is { } key)
                yield return key;
    }
}
