/*
 * Wraps a temporary folder as a content root: the constructor writes the given files, Write can
 * add more later, and Dispose passes clean-up on to the folder.
 */
namespace Toolkit.Tests.Content;

/// <summary>A throw-away content root holding the given files.</summary>
internal sealed class ContentFolder : IDisposable
{
    private readonly TempFolder _folder = new("toolkit-content-");

    public ContentFolder(IEnumerable<(string Path, string Text)> files)
    {
        foreach (var (path, text) in files) Write(path, text);
    }

    public string Root => _folder.Path;

    public void Write(string path, string text) => _folder.Write(path, text);

    public void Dispose() => _folder.Dispose();
}
