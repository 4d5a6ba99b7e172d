using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>Places in the repository, found from the test binaries (or, failing that, from this source file).</summary>
public static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    /// <summary>The client's content folder as it is in the source tree.</summary>
    public static string Content => Path("src", "Client", "content");

    public static string Fonts => System.IO.Path.Combine(Content, "fonts");

    public static string Path(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);

    /// <summary>
    /// An assembly that a project of src/ built in the configuration the tests run in, for tests that start it as a
    /// process; a missing one says what to build.
    /// </summary>
    public static string Built(string project, string assembly)
    {
        var config = AppContext.BaseDirectory.Contains($"{System.IO.Path.DirectorySeparatorChar}Debug{System.IO.Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        var file = Path("src", project, "bin", config, "net10.0", assembly);
        return File.Exists(file) ? file : throw new FileNotFoundException($"build it first (dotnet build src/{project} -c {config})", file);
    }

    private static string FindRoot([CallerFilePath] string source = "")
    {
        foreach (var start in new[] { AppContext.BaseDirectory, System.IO.Path.GetDirectoryName(source)! })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
                if (File.Exists(System.IO.Path.Combine(dir.FullName, "Quiz.sln")))
                    return dir.FullName;
        throw new DirectoryNotFoundException("repository root (Quiz.sln) not found above " + AppContext.BaseDirectory);
    }
}
