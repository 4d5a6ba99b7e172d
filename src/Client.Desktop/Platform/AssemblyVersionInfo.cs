using System.Reflection;
using System.Text.RegularExpressions;
using Client.Platform;

namespace Client.Desktop.Platform;

/// <summary>The version text from the assembly's informational version, cut to its leading digits and dots ("1.2.0+abc123" reads "1.2.0").</summary>
public sealed partial class AssemblyVersionInfo(Assembly assembly) : IVersionInfo
{
    /// <summary>This client's own version, which the update notice compares and --version prints.</summary>
    public static AssemblyVersionInfo Application { get; } = new(typeof(AssemblyVersionInfo).Assembly);

    public string Version { get; } = DigitsAndDots(
        assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? assembly.GetName().Version?.ToString() ?? "");

    public static string DigitsAndDots(string informational) => LeadingVersion().Match(informational).Value.TrimEnd('.');

    [GeneratedRegex(@"^[0-9.]*")]
    private static partial Regex LeadingVersion();
}
