using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// The Node test peers' packages (tests/peers/node_modules). A run started without ./test (dotnet test from a fresh
/// clone, an IDE) installs them itself with <c>npm ci</c> when they are missing or older than the lock file, as ./test
/// does: once per test process, and one process at a time, so test projects run side by side install them once.
/// When that cannot be done every Node peer fails at once with the same one line that says what to run.
/// </summary>
public static class NodePeers
{
    private static readonly TimeSpan InstallPatience = TimeSpan.FromMinutes(5);
    private static readonly Lazy<string?> Fault = new(Install);

    public static string Folder => RepoPaths.Path("tests", "peers");

    /// <summary>Throws the one line that says what to run when the packages are not there and cannot be installed.</summary>
    public static void Ensure()
    {
        if (Fault.Value is { } fault)
            throw new InvalidOperationException(fault);
    }

    /// <summary>The same rule as ./test's: no node_modules, or a lock file newer than it.</summary>
    public static bool Installed(string folder)
    {
        var modules = Path.Combine(folder, "node_modules");
        return Directory.Exists(modules)
            && File.GetLastWriteTimeUtc(Path.Combine(folder, "package-lock.json")) <= Directory.GetLastWriteTimeUtc(modules);
    }

    private static string? Install()
    {
        var folder = Folder;
        if (Installed(folder))
            return null;
        using var gate = TakeGate(Path.Combine(folder, ".install.lock"));
        // Another test process may have installed them while this one waited.
        if (Installed(folder))
            return null;
        var why = RunNpmCi(folder);
        return why is null && Installed(folder)
            ? null
            : $"the Node test peers are not installed ({why ?? "npm ci left them out of date"}): run `npm ci` in tests/peers, or ./test";
    }

    /// <summary>Null once npm ci has succeeded, else why it did not.</summary>
    private static string? RunNpmCi(string folder)
    {
        var start = new ProcessStartInfo("npm", ["ci", "--no-audit", "--no-fund", "--loglevel=error"])
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process npm;
        try
        {
            npm = Process.Start(start) ?? throw new InvalidOperationException();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return "npm is not on the PATH";
        }
        using (npm)
        {
            var errors = npm.StandardError.ReadToEndAsync();
            _ = npm.StandardOutput.ReadToEndAsync();
            if (!npm.WaitForExit(InstallPatience))
            {
                npm.Kill(entireProcessTree: true);
                return $"npm ci took more than {InstallPatience.TotalMinutes:0} minutes";
            }
            if (npm.ExitCode == 0)
                return null;
            var first = errors.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .FirstOrDefault() ?? "";
            return $"npm ci exited with {npm.ExitCode}{(first.Length > 0 ? ": " + first : "")}";
        }
    }

    /// <summary>An exclusive lock on the file, held across processes until disposed; waits for another holder.</summary>
    private static FileStream TakeGate(string path)
    {
        var deadline = DateTime.UtcNow + InstallPatience;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(200);
            }
        }
    }
}
