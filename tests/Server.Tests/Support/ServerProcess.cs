using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Server.Tests.Support;

/// <summary>The built server program in its own process, as ./run starts it, on ports the system picks unless the
/// arguments name others, over a fresh data folder that is also its working folder.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "QuizServer.dll");
    private static readonly string[] Listeners =
        ["--listen", "http://127.0.0.1:0", "--pictures-listen", "https://127.0.0.1:0", "--admin-listen", "http://127.0.0.1:0"];

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly List<string> _errors = [];
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly bool _ownsFolder;

    private ServerProcess(Process process, TempFolder folder, bool ownsFolder)
    {
        _process = process;
        Folder = folder;
        _ownsFolder = ownsFolder;
    }

    public TempFolder Folder { get; }
    public string RealtimeUrl { get; private set; } = "";
    public string AdminUrl { get; private set; } = "";
    public string PicturesUrl { get; private set; } = "";
    public int Id => _process.Id;
    public int ExitCode => _process.ExitCode;

    /// <summary>Everything it printed, standard output and error.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToArray();
        }
    }

    /// <summary>What it printed on standard error.</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            lock (_lines)
                return _errors.ToArray();
        }
    }

    /// <summary>Starts the server over a fresh data folder and waits for its ready lines.</summary>
    public static Task<ServerProcess> StartAsync(params string[] args) => StartAsync(null, args);

    /// <summary>Starts the server over <paramref name="over"/> (kept when the server goes), or a fresh folder, and
    /// waits for its ready lines.</summary>
    public static async Task<ServerProcess> StartAsync(TempFolder? over, params string[] args)
    {
        var server = Launch(args, over: over);
        try
        {
            await server.WaitReadyAsync();
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    /// <summary>Starts the server without waiting for it; <paramref name="openFiles"/> ("soft:hard") runs it under
    /// that open-file limit.</summary>
    public static ServerProcess Launch(string[] args, string? openFiles = null, IReadOnlyDictionary<string, string>? environment = null,
        TempFolder? over = null)
    {
        var folder = over ?? new TempFolder();
        List<string> all = [Program, "--data", folder.Path];
        for (var i = 0; i < Listeners.Length; i += 2)
            if (!args.Contains(Listeners[i])) all.AddRange([Listeners[i], Listeners[i + 1]]);
        all.AddRange(args);
        var start = openFiles is null
            ? new ProcessStartInfo("dotnet", all)
            : new ProcessStartInfo("prlimit", [$"--nofile={openFiles}", "dotnet", .. all]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.WorkingDirectory = folder.Path;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        var server = new ServerProcess(Process.Start(start)!, folder, ownsFolder: over is null);
        server._process.OutputDataReceived += (_, e) => server.OnOutput(e.Data);
        server._process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (server._lines)
            {
                server._lines.Add(e.Data);
                server._errors.Add(e.Data);
            }
        };
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        return server;
    }

    public async Task WaitReadyAsync() => await _ready.Task.WaitAsync(TimeSpan.FromSeconds(60));

    public void Signal(PosixSignal signal) => Assert.Equal(0, Kill(_process.Id, signal == PosixSignal.SIGTERM ? 15 : 2));

    /// <summary>Waits for the process to end, and for the last of its output to be read.</summary>
    public async Task WaitForExitAsync(TimeSpan patience)
    {
        using var exit = new CancellationTokenSource(patience);
        await _process.WaitForExitAsync(exit.Token);
        _process.WaitForExit();
    }

    private void OnOutput(string? line)
    {
        if (line is null)
        {
            _ready.TrySetException(new InvalidOperationException($"the server ended before it was ready: {string.Join('\n', Errors)}"));
            return;
        }
        lock (_lines)
            _lines.Add(line);
        var parts = line.Split(' ');
        switch (parts[0])
        {
            case "realtime": RealtimeUrl = parts[1]; break;
            case "admin": AdminUrl = parts[1]; break;
            case "pictures":
                PicturesUrl = parts[1];
                // The picture line comes last.
                _ready.TrySetResult();
                break;
        }
    }

    /// <summary>Ends the server as SIGKILL does: no shutdown code runs.</summary>
    public async Task KillAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process.Dispose();
        if (_ownsFolder)
            Folder.Dispose();
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
