using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace Server.Pictures;

/// <summary>
/// A viewer picture name becomes a file name on disk, so only plain letters, digits, '+', '-' and '_' pass: no
/// separators, no dots, nothing a path could be built from. The names the server keeps pictures under are opaque:
/// 128 random bits, so a picture name says nothing about its owner and no one can guess another's.
/// </summary>
public static partial class PictureNames
{
    public static bool IsSafe([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? name) => name is not null && SafeName().IsMatch(name);

    /// <summary>Whether the name has the shape of the names the server gives (a telephone number never has).</summary>
    public static bool IsOpaque([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? name) => name is not null && OpaqueName().IsMatch(name);

    /// <summary>A fresh name: 16 random bytes, URL-safe base64 without padding.</summary>
    public static string NewOpaque() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(16)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    [GeneratedRegex("^[A-Za-z0-9+_-]{1,40}$", RegexOptions.CultureInvariant)]
    private static partial Regex SafeName();

    // A run of digits alone (a telephone number) is never taken for one, even in the rare draw that gives all digits.
    [GeneratedRegex("^(?![0-9]+$)[A-Za-z0-9_-]{22}$", RegexOptions.CultureInvariant)]
    private static partial Regex OpaqueName();
}
