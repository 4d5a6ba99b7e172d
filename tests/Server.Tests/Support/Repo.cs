/*
 * Locates the repository by climbing from the test binaries' folder to the nearest one holding
 * Quiz.sln.
 */
namespace Server.Tests.Support;

public static class Repo
{
    /// <summary>
    /// Searched once, when the class is initialized; a failed search reaches callers as a
    /// TypeInitializationException.
    /// </summary>
    public static string Root { get; } = Find();

    public static string Path(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Quiz.sln")))
                return dir.FullName;
        throw new InvalidOperationException("no Quiz.sln above " + AppContext.BaseDirectory);
    }
}
