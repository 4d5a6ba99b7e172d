using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Server.Tests.Hosting;

/// <summary>The built server program in its own process, as ./run starts it, with its output lines collected.</summary>
internal sealed class ServerProcess : IDisposable
{
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "QuizServer.dll");

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _output = new();
    private readonly ConcurrentQueue<string> _errors = new();
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            _output.Enqueue(e.Data);
            // The picture line comes last.
            if (e.Data.StartsWith("pictures ", StringComparison.Ordinal)) _ready.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) _errors.Enqueue(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts the server on free loopback ports unless <paramref name="args"/> name others;
    /// <paramref name="openFiles"/> starts it under that soft:hard open-file limit.</summary>
    public static ServerProcess Start(string dataFolder, string[]? args = null, string? openFiles = null)
    {
        string[] listeners = ["--listen", "http://127.0.0.1:0", "--pictures-listen", "https://127.0.0.1:0", "--admin-listen", "http://127.0.0.1:0"];
        var all = new List<string> { "--data", dataFolder };
        args ??= [];
        for (var i = 0; i < listeners.Length; i += 2)
            if (!args.Contains(listeners[i])) all.AddRange([listeners[i], listeners[i + 1]]);
        all.AddRange(args);
        var start = openFiles is null
            ? new ProcessStartInfo("dotnet", [Program, .. all])
            : new ProcessStartInfo("prlimit", [$"--nofile={openFiles}", "dotnet", Program, .. all]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.WorkingDirectory = dataFolder;
        start.Environment["QUIZ_DEMO_PASSWORD"] = "process-test-pass";
        return new ServerProcess(Process.Start(start)!);
    }

    public int Id => _process.Id;
    public IReadOnlyCollection<string> Output => _output;
    public IReadOnlyCollection<string> Errors => _errors;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>Waits for the listeners' lines; fails with what the server printed if it ends first.</summary>
    public async Task WaitReadyAsync()
    {
        var ended = _process.WaitForExitAsync();
        var first = await Task.WhenAny(_ready.Task, ended).WaitAsync(TimeSpan.FromSeconds(60));
        if (first != _ready.Task)
            throw new InvalidOperationException($"the server ended with {_process.ExitCode}: {string.Join('\n', _errors)}");
    }

    /// <summary>The address from the ready line of a listener ("realtime", "admin" or "pictures").</summary>
    public string Address(string listener) =>
        _output.First(l => l.StartsWith(listener + " ", StringComparison.Ordinal)).Split(' ')[1].TrimEnd('/');

    public void Signal(int signal) => Assert.Equal(0, Kill(_process.Id, signal));

    public async Task WaitForExitAsync(TimeSpan patience)
    {
        using var exit = new CancellationTokenSource(patience);
        await _process.WaitForExitAsync(exit.Token);
        // The asynchronous readers may still hold the last lines.
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
