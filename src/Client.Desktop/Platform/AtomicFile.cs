namespace Client.Desktop.Platform;

/// <summary>
/// Replaces a file in one step: the content goes to a temporary file beside it, is flushed to the disk, and is
/// renamed over the target. A crash leaves the old file or the new one, never a mix; at worst a stray temporary.
/// </summary>
public static class AtomicFile
{
    private const string TempPrefix = ".tmp-";

    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>True for the temporary files of interrupted writes, which listings leave out.</summary>
    public static bool IsTemporary(string fileName) => fileName.StartsWith(TempPrefix, StringComparison.Ordinal);

    public static void Write(string path, ReadOnlySpan<byte> content, UnixFileMode mode = OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = Path.Combine(folder, TempPrefix + Path.GetFileName(path) + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = mode;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }
}
