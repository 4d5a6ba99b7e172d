namespace Server.Pictures;

/// <summary>
/// The names pictures are kept under, in the data folder or in PostgreSQL: a path below the picture root built only
/// from names checked against a fixed pattern, never from outside text as it came ("PROFILEUSERS/NAME.jpg" for a
/// viewer, "PROFILE/a/0.png" for a team or contestant). And what a picture must be to be kept at all.
/// </summary>
public static class PictureKeys
{
    public const string ViewerFolder = "PROFILEUSERS";
    public const string ContestantFolder = "PROFILE";

    /// <summary>The largest picture kept; the upload limit too.</summary>
    public const int MaxBytes = 1 << 20;

    public static string Viewer(string name) =>
        PictureNames.IsSafe(name) ? $"{ViewerFolder}/{name}.jpg" : throw new ArgumentException("unsafe picture name");

    /// <summary>Team pictures a..d/0..4, "M" contestants m/1..6, "T" contestants t/1..8; null for anything else.</summary>
    public static string? Contestant(string group, string file)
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
        return slot >= first && slot <= last ? $"{ContestantFolder}/{group}/{file}" : null;
    }

    /// <summary>Whether <paramref name="key"/> is one a picture may be kept under.</summary>
    public static bool IsKey(string key)
    {
        var parts = key.Split('/');
        return parts switch
        {
            [ViewerFolder, var file] => file.EndsWith(".jpg", StringComparison.Ordinal) && PictureNames.IsSafe(file[..^4]),
            [ContestantFolder, var group, var file] => Contestant(group, file) == key,
            _ => false,
        };
    }

    /// <summary>The type <paramref name="content"/> is served as under <paramref name="key"/>: a JPEG under a .jpg name,
    /// a PNG under a .png one, at most <see cref="MaxBytes"/>; anything else is refused before it is kept.</summary>
    public static string TypeFor(string key, ReadOnlySpan<byte> content)
    {
        if (!IsKey(key))
            throw new ArgumentException("not a picture name");
        if (content.Length > MaxBytes)
            throw new ArgumentException($"a picture of {content.Length} bytes, over {MaxBytes}");
        var type = ImageType(content);
        var wanted = key.EndsWith(".jpg", StringComparison.Ordinal) ? "image/jpeg" : "image/png";
        return type == wanted ? type : throw new ArgumentException($"not {wanted}");
    }

    /// <summary>The type to serve a stored picture as, from its first bytes; what is stored was checked on the way in.</summary>
    public static string? ImageType(ReadOnlySpan<byte> content) =>
        content.StartsWith(JpegMagic) ? "image/jpeg" : content.StartsWith(PngMagic) ? "image/png" : null;

    private static ReadOnlySpan<byte> JpegMagic => [0xFF, 0xD8, 0xFF];
    private static ReadOnlySpan<byte> PngMagic => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
}
