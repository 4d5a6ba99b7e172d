using System.Text.RegularExpressions;
using Protocol;
using Server.Pictures;

namespace Server.Sponsors;

/// <summary>
/// The sponsor folder of the data folder and what may be in it: "sponsors.json" names the media beside it, one video
/// per video slot and one picture per question slot. A media name is a plain file name of letters, digits, "-", "_"
/// and dots with a known extension: ".mp4" for a video, ".jpg", ".jpeg" or ".png" for a picture.
/// </summary>
public static partial class SponsorMedia
{
    public const string Folder = "sponsors";
    public const string ListFile = "sponsors.json";
    /// <summary>Where the picture server serves the media: /SPONSORS/name.</summary>
    public const string Route = "SPONSORS";
    public const string VideoType = "video/mp4";

    public static bool IsSafeName(string name) => name.Length <= 100 && SafeName().IsMatch(name) && !name.Contains("..", StringComparison.Ordinal);

    public static bool IsVideoName(string name) => IsSafeName(name) && name.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase);

    public static bool IsPictureName(string name) =>
        IsSafeName(name) && (name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase)
                             || name.EndsWith(".png", StringComparison.OrdinalIgnoreCase));

    /// <summary>The type a file is served as, from what its first bytes are; null when they are not what its slot needs.</summary>
    public static string? TypeOf(ReadOnlySpan<byte> head, bool video) =>
        video ? (head.Length >= 8 && head[4..8].SequenceEqual("ftyp"u8) ? VideoType : null) : PictureKeys.ImageType(head);

    public static long MaxBytes(bool video) => video ? AdsManifest.MaxVideoBytes : AdsManifest.MaxPictureBytes;

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]*$")]
    private static partial Regex SafeName();
}
