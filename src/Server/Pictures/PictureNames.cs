using System.Text.RegularExpressions;

namespace Server.Pictures;

/// <summary>A viewer picture name becomes a file name on disk, so only plain letters, digits, '+', '-' and '_' pass:
/// no separators, no dots, nothing a path could be built from.</summary>
public static partial class PictureNames
{
    public static bool IsSafe([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? name) => name is not null && SafeName().IsMatch(name);

    [GeneratedRegex("^[A-Za-z0-9+_-]{1,40}$", RegexOptions.CultureInvariant)]
    private static partial Regex SafeName();
}
