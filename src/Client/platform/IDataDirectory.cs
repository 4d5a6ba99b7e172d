namespace Client.Platform;

/// <summary>
/// The application's own data folder. Folders and file names are single names ("ads", "v0.mp4"); "" names the root
/// folder itself. Names with path separators or "..", and empty file names, are refused with an ArgumentException.
/// </summary>
public interface IDataDirectory
{
    /// <summary>Absolute path of the root folder.</summary>
    string Root { get; }

    /// <summary>Creates the folder (and the root) if missing.</summary>
    void CreateFolder(string folder);

    bool FolderExists(string folder);

    /// <summary>Files directly in the folder, by name in ordinal order; empty when the folder does not exist.</summary>
    IReadOnlyList<DataFile> ListFiles(string folder);

    /// <summary>Absolute path of a file in a folder, e.g. to hand a cached video to the player.</summary>
    string PathOf(string folder, string fileName);

    /// <summary>Writes the whole file at once: readers see the old file or the complete new one, never a part.</summary>
    void Write(string folder, string fileName, ReadOnlySpan<byte> content);

    /// <summary>Renames a file within the folder in one step, replacing the target; readers see the old target or the new one.</summary>
    void Move(string folder, string fromName, string toName);

    /// <summary>Deletes the file if it exists.</summary>
    void Delete(string folder, string fileName);
}
