using System.Globalization;

namespace Client.Home;

/// <summary>A screenshot is named after the local date and time of its capture; two in one second share the name.</summary>
public static class ShareFileName
{
    public const string Pattern = "yyyy-MM-dd-HHmmss";
    public const string Extension = ".png";

    public static string For(DateTime localTime) => localTime.ToString(Pattern, CultureInfo.InvariantCulture) + Extension;
}
