/*
 * Locates the repository by walking up from the folder of the test binaries, and derives source
 * paths from it.
 */
using System.Runtime.Versioning;
namespace Client.Tests.Platform;

[SupportedOSPlatform("linux")]
internal static class RepoPaths
{
    /// <summary>The repository root: the nearest folder above the test binaries that holds tests/peers.</summary>
    public static string Root { get; } = FindRoot();

    public static string PlatformTests => Path.Combine(Root, "tests", "Client.Tests", "Platform");

    /// <summary>
    /// Looks for node_modules inside tests/peers, so the peers' packages must be installed.
    /// Otherwise the walk passes the top folder and throws.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "tests", "peers", "node_modules")))
                return dir.FullName;
        throw new DirectoryNotFoundException("no tests/peers/node_modules above " + AppContext.BaseDirectory);
    }
}
