namespace Toolkit.Tests.Content;

/// <summary>A throw-away content root holding the given files.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder(IEnumerable<(string Path, string Text)> files)
    {
        Root = Path.Combine(Path.GetTempPath(), "toolkit-content-" + Guid.NewGuid().ToString("N"));
        foreach (var (path, text) in files) Write(path, text);
    }

    public string Root { get; }

    public void Write(string path, string text)
    {
        var full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}
