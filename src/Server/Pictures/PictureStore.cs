namespace Server.Pictures;

/// <summary>The picture folder on disk and the only ways in: every path here is built from names that were
/// checked against a fixed pattern, never from outside text as it came.</summary>
public sealed class PictureStore(string root)
{
    public const string ViewerFolder = "PROFILEUSERS";
    public const string ContestantFolder = "PROFILE";

    public string Root { get; } = Path.GetFullPath(root);

    public string ViewerPicture(string name) =>
        PictureNames.IsSafe(name) ? Path.Combine(Root, ViewerFolder, name + ".jpg") : throw new ArgumentException("unsafe picture name");

    /// <summary>Team pictures a..d/0..4, "M" contestants m/1..6, "T" contestants t/1..8; null for anything else.</summary>
    public string? ContestantPicture(string group, string file)
    {
        var (first, last) = group switch
        {
            "a" or "b" or "c" or "d" => (0, 4),
            "m" => (1, 6),
            "t" => (1, 8),
            _ => (-1, -1),
        };
        if (first < 0 || file.Length != 5 || !file.EndsWith(".png", StringComparison.Ordinal))
            return null;
        var slot = file[0] - '0';
        return slot >= first && slot <= last ? Path.Combine(Root, ContestantFolder, group, file) : null;
    }

    public void Write(string path, ReadOnlySpan<byte> content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        File.WriteAllBytes(temp, content.ToArray());
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The type to serve a stored picture as; what is stored was checked on the way in.</summary>
    public static string? ImageType(ReadOnlySpan<byte> content) =>
        content.StartsWith(JpegMagic) ? "image/jpeg" : content.StartsWith(PngMagic) ? "image/png" : null;

    private static ReadOnlySpan<byte> JpegMagic => [0xFF, 0xD8, 0xFF];
    private static ReadOnlySpan<byte> PngMagic => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
}
