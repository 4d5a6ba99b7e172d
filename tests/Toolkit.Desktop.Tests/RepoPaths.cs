/*
 * Finds the repository root once, by walking up from the test binaries' folder until a directory
 * holds Quiz.sln, and builds the content and font paths from it.
 */
using System.Runtime.CompilerServices;

namespace Toolkit.Desktop.Tests;

internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    public static string Content => Path.Combine(Root, "src", "Client", "content");
    public static string Fonts => Path.Combine(Content, "fonts");

    private static string FindRoot([CallerFilePath] string source = "")
    {
        // The source path filled in at compile time is tried second, which helps when the binaries
        // lie outside the repository.
        foreach (var start in new[] { AppContext.BaseDirectory, Path.GetDirectoryName(source)! })
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Quiz.sln")))
                    return dir.FullName;
        throw new DirectoryNotFoundException("repository root (Quiz.sln) not found above " + AppContext.BaseDirectory);
    }
}
