using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using EndToEnd.Tests.Harness;

namespace EndToEnd.Tests;

/// <summary>Starts of the client that must end at once with a clear reason and no window.</summary>
public class StartRefusalTests
{
    private static (int ExitCode, string Output) RunToExit(string? token, params string[] args) => RunToExit(null, token, args);

    private static (int ExitCode, string Output) RunToExit(Display? display, string? token, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(ClientProcess.ExecutablePath());
        foreach (var a in args)
            info.ArgumentList.Add(a);
        // No display at all unless asked: a start that got as far as the window would fail differently.
        info.Environment.Remove("DISPLAY");
        if (display != null)
        {
            info.Environment["DISPLAY"] = display.Name;
            info.Environment["SDL_AUDIODRIVER"] = "dummy";
        }
        info.Environment.Remove("QUIZ_AUTOMATION_TOKEN");
        if (token != null)
            info.Environment["QUIZ_AUTOMATION_TOKEN"] = token;
        using var home = new TempFolder("quiz-client-test-");
        info.Environment["XDG_DATA_HOME"] = home["data"];
        info.Environment["XDG_CONFIG_HOME"] = home["config"];
        info.Environment["DBUS_SESSION_BUS_ADDRESS"] = "";
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(true);
            throw new TimeoutException("the client did not end");
        }
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AutomationWithoutATokenRefusesToStart(string? token)
    {
        var (code, output) = RunToExit(token, "--automation", LoopbackPorts.Free().ToString());
        Assert.Equal(1, code);
        Assert.Contains("QUIZ_AUTOMATION_TOKEN", output);
        Assert.DoesNotContain("video", output);   // it stopped before opening the window
    }

    [Fact]
    public void AnAutomationPortInUseIsReportedNotThrown()
    {
        // The endpoint starts once the window is up, so this start needs a display to get that far.
        using var display = new Display();
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var (code, output) = RunToExit(display, "token", "--automation", ((IPEndPoint)taken.LocalEndpoint).Port.ToString());
        Assert.Equal(1, code);
        Assert.Contains("automation cannot listen", output);
        Assert.DoesNotContain("   at ", output);     // a message, not a stack trace
    }

    [Fact]
    public void TheLogGoesToTheDataFoldersFileAndTheTerminalKeepsWhereItIsAndWhatStoppedTheClient()
    {
        using var display = new Display();
        using var data = new TempFolder("quiz-client-log-");
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        string[] args = ["--data", data.Path, "--automation", ((IPEndPoint)taken.LocalEndpoint).Port.ToString()];
        var log = Path.Combine(data.Path, "client.log");

        var (_, first) = RunToExit(display, "token", args);
        var lines = first.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal($"client log: {log} (--verbose shows it here)", lines[0]);
        Assert.Contains(lines, l => l.Contains("automation cannot listen", StringComparison.Ordinal));
        // The trace and the native libraries' own lines are in the file, not on the terminal.
        Assert.True(lines.Length <= 3, first);
        Assert.DoesNotContain("credentials: ", first);
        Assert.Contains("credentials: ", File.ReadAllText(log));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(log));

        // The next start keeps this one's log; --verbose shows the log on the terminal as well.
        var before = File.ReadAllText(log);
        var (_, verbose) = RunToExit(display, "token", [.. args, "--verbose"]);
        Assert.Equal(before, File.ReadAllText(log + ".1"));
        Assert.Contains("credentials: ", verbose);
        Assert.Contains("credentials: ", File.ReadAllText(log));
    }

    [Theory]
    [InlineData("--size", "big")]
    [InlineData("--size", "10x10")]
    [InlineData("--automation", "70000")]
    [InlineData("--automation")]
    public void BadOptionsPrintTheUsage(params string[] args)
    {
        var (code, output) = RunToExit("token", args);
        Assert.Equal(2, code);
        Assert.Contains("usage:", output);
    }
}
