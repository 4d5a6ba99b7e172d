using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>Runs a program as a system user when the tests run as root (PostgreSQL refuses to run as root), as the
/// current user otherwise; and signals a process by its id.</summary>
public static partial class SystemUser
{
    public const int SigInt = 2, SigKill = 9, SigTerm = 15;

    public static bool IsRoot => geteuid() == 0;

    public static ProcessStartInfo Command(string user, string program, params string[] args)
    {
        var info = IsRoot ? new ProcessStartInfo("runuser", ["-u", user, "--", program, .. args]) : new ProcessStartInfo(program, args);
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        info.UseShellExecute = false;
        return info;
    }

    /// <summary>Runs to the end; the output of a failed run in the exception, in one line.</summary>
    public static string Run(ProcessStartInfo info, TimeSpan patience)
    {
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(patience))
        {
            process.Kill();
            throw new InvalidOperationException($"{Path.GetFileName(info.ArgumentList.LastOrDefault(a => a.StartsWith('/')) ?? info.FileName)} did not finish in {patience.TotalSeconds:0} s");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{string.Join(' ', info.ArgumentList.Take(6))} failed ({process.ExitCode}): {OneLine(stderr.Result + stdout.Result)}");
        return stdout.Result;
    }

    public static void Give(string path, string user) =>
        Run(new ProcessStartInfo("chown", ["-R", $"{user}:", path]) { RedirectStandardOutput = true, RedirectStandardError = true }, TimeSpan.FromSeconds(10));

    public static bool Signal(int pid, int signal) => kill(pid, signal) == 0;

    /// <summary>Whether the process runs: it exists and has not ended (an ended child nobody has reaped yet has not).</summary>
    public static bool Runs(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..].FirstOrDefault() is not ('Z' or 'X');
        }
        catch (IOException)
        {
            return false;
        }
    }

    public static string OneLine(string text) => string.Join(" / ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Take(3));

    [LibraryImport("libc")]
    private static partial uint geteuid();

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);
}
