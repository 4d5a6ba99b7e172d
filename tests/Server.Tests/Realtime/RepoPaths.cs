/*
 * Locates the repository root by climbing from the test binaries' folder to the first one that
 * holds Quiz.sln, and throws if there is none.
 */
namespace Server.Tests.Realtime;

internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string Peer(string script) => Path.Combine(Root, "tests", "Server.Tests", "Realtime", "peers", script);

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quiz.sln"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }
}
