/*
 * Maps a folder name and a file name to a path exactly one or two levels below the root, and does
 * the file work there. Public methods build their paths through FolderPath or PathOf, which run
 * CheckName before the disk is touched. Writing creates a missing folder, and listing treats one
 * as empty.
 */
using Client.Platform;

namespace Client.Desktop.Platform;

/// <summary>The data folder on disk. Every name is checked to be a single plain name, so no caller can reach outside the root.</summary>
public sealed class DesktopDataDirectory(string root) : IDataDirectory
{
    public string Root { get; } = Path.GetFullPath(root);

    public void CreateFolder(string folder) => Directory.CreateDirectory(FolderPath(folder));

    public bool FolderExists(string folder) => Directory.Exists(FolderPath(folder));

    public IReadOnlyList<DataFile> ListFiles(string folder)
    {
        var path = FolderPath(folder);
        if (!Directory.Exists(path))
            return [];
        // Leaves out AtomicFile's temporary files, and sorts ordinally so the order does not
        // depend on the culture.
        return new DirectoryInfo(path).EnumerateFiles()
            .Where(f => !AtomicFile.IsTemporary(f.Name))
            .Select(f => new DataFile(f.Name, f.Length))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .ToList();
    }

    public string PathOf(string folder, string fileName) => Path.Combine(FolderPath(folder), CheckName(fileName, nameof(fileName)));

    public void Write(string folder, string fileName, ReadOnlySpan<byte> content)
    {
        var path = PathOf(folder, fileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        AtomicFile.Write(path, content);
    }

    public void Move(string folder, string fromName, string toName) => File.Move(PathOf(folder, fromName), PathOf(folder, toName), overwrite: true);

    public void Delete(string folder, string fileName) => File.Delete(PathOf(folder, fileName));

    /// <summary>
    /// An empty folder name means the root itself: "" gives Root, "a" gives Root/a. An empty file
    /// name is rejected.
    /// </summary>
    private string FolderPath(string folder) => folder.Length == 0 ? Root : Path.Combine(Root, CheckName(folder, nameof(folder)));

    private static string CheckName(string name, string parameter)
    {
        // Both separators are refused on every system: "a/b" and "a\b" throw, while "a..b" passes.
        if (name.Length == 0 || name is "." or ".." || name.Contains('/') || name.Contains('\\') || name.Contains('\0'))
            throw new ArgumentException($"\"{name}\" is not a plain name inside the data folder", parameter);
        return name;
    }
}
