using System.Diagnostics;

namespace EndToEnd.Tests;

/// <summary>
/// The packages ./package makes in dist/, made again unless they are newer than everything they are made from; and
/// the system commands that install and check them, as root (through sudo for another user).
/// </summary>
public static class Packages
{
    private static readonly Lazy<string> Built = new(Build);
    private static readonly string[] Sources = ["src", "packaging", "package", "Directory.Build.props", "Directory.Packages.props"];

    private static readonly string Folder = RepoPaths.Path("dist");

    public static string Version { get; } =
        System.Text.RegularExpressions.Regex.Match(File.ReadAllText(RepoPaths.Path("Directory.Build.props")), "<Version>([^<]+)</Version>").Groups[1].Value;

    public static string ClientDeb => Made($"quiz-client_{Version}_amd64.deb");
    public static string ServerDeb => Made($"quiz-server_{Version}_amd64.deb");
    public static string WindowsZip => Made($"QuizClient-{Version}-win-x64.zip");
    public static string MacZip => Made($"QuizClient-{Version}-osx-arm64.zip");

    private static readonly string[] Artefacts =
        [$"quiz-client_{Version}_amd64.deb", $"quiz-server_{Version}_amd64.deb", $"QuizClient-{Version}-win-x64.zip", $"QuizClient-{Version}-osx-arm64.zip"];

    /// <summary>The artefact's path once the packages are fresh.</summary>
    private static string Made(string name) => Path.Combine(Built.Value, name);

    private static string Build()
    {
        var paths = Artefacts.Select(a => Path.Combine(Folder, a)).ToList();
        if (!(paths.All(File.Exists) && paths.Min(File.GetLastWriteTimeUtc) > NewestSource()))
            Run(TimeSpan.FromMinutes(10), RepoPaths.Path("package"));
        return Folder;
    }

    private static DateTime NewestSource() =>
        Sources.Select(source => RepoPaths.Path(source)).SelectMany(path => File.Exists(path)
                ? [path]
                : Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories)
                    .Where(f => !f.Contains("/bin/", StringComparison.Ordinal) && !f.Contains("/obj/", StringComparison.Ordinal)))
            .Max(File.GetLastWriteTimeUtc);

    /// <summary>Runs a command as root to its end; its output, or an exception with it when it fails.</summary>
    public static string AsRoot(TimeSpan patience, string program, params string[] args) =>
        SystemUser.IsRoot ? Run(patience, program, args) : Run(patience, "sudo", ["-n", program, .. args]);

    public static string AsRoot(string program, params string[] args) => AsRoot(TimeSpan.FromMinutes(5), program, args);

    /// <summary>Runs a command to its end; the exit code and everything it said.</summary>
    public static (int Code, string Output) Try(TimeSpan patience, string program, params string[] args)
    {
        var info = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.Environment["DEBIAN_FRONTEND"] = "noninteractive";
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(patience))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish in {patience.TotalSeconds:0} s");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    private static string Run(TimeSpan patience, string program, params string[] args)
    {
        var (code, output) = Try(patience, program, args);
        return code == 0 ? output : throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({code}):\n{output}");
    }

    /// <summary>Installs a .deb, its dependencies from the system's package sources when they are missing.</summary>
    public static void Install(string deb)
    {
        var (code, output) = SystemUser.IsRoot ? Try(TimeSpan.FromMinutes(5), "dpkg", "-i", deb) : Try(TimeSpan.FromMinutes(5), "sudo", "-n", "dpkg", "-i", deb);
        if (code != 0)
        {
            AsRoot(TimeSpan.FromMinutes(10), "apt-get", "install", "-f", "-y", "-qq");
            Assert.True(Installed(Name(deb)), $"dpkg -i {deb} failed and apt-get install -f did not mend it:\n{output}");
        }
    }

    /// <summary>Purges the package when it is installed; never throws, so it can end a test that failed.</summary>
    public static void Purge(string package)
    {
        try
        {
            if (Installed(package))
                AsRoot("dpkg", "--purge", package);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            Console.Error.WriteLine($"cleaning up: {e.Message}");
        }
    }

    public static bool Installed(string package) =>
        Try(TimeSpan.FromSeconds(30), "dpkg-query", "-W", "-f=${Status}", package).Output.StartsWith("install ok installed", StringComparison.Ordinal);

    /// <summary>The files and links the installed package owns (its folders left out).</summary>
    public static IReadOnlyList<string> Files(string package) =>
        Run(TimeSpan.FromSeconds(30), "dpkg-query", "-L", package).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(p => p.StartsWith('/') && (File.Exists(p) || IsLink(p)) && !Directory.Exists(p))
            .ToList();

    public static string Field(string deb, string field) => Run(TimeSpan.FromSeconds(30), "dpkg-deb", "-f", deb, field).Trim();

    private static string Name(string deb) => Field(deb, "Package");

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;
}
