using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestSupport;

/// <summary>
/// The built server program (QuizServer.dll) in its own process, as ./run starts it, over a data folder that is also
/// its working folder, on ports the system picks unless the arguments name others. Ready once it has printed its
/// listeners' lines; the one way tests and benchmarks start it, and end it, by its process id.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable, IDisposable
{
    private static readonly string[] Listeners =
        ["--listen", "http://127.0.0.1:0", "--pictures-listen", "https://127.0.0.1:0", "--admin-listen", "http://127.0.0.1:0"];

    private readonly ProcessStartInfo _start;
    private readonly List<string> _lines = [];
    private readonly List<string> _errors = [];
    private readonly bool _ownsFolder;
    private Process _process = null!;
    private TaskCompletionSource _ready = null!;

    private ServerProcess(ProcessStartInfo start, TempFolder folder, bool ownsFolder)
    {
        _start = start;
        Folder = folder;
        _ownsFolder = ownsFolder;
        Run();
    }

    /// <summary>The program beside the caller's binaries (a project that references the server), else the server
    /// project's own build output.</summary>
    public static string BuiltProgram
    {
        get
        {
            var beside = Path.Combine(AppContext.BaseDirectory, "QuizServer.dll");
            return File.Exists(beside) ? beside : RepoPaths.Built("Server", "QuizServer.dll");
        }
    }

    public TempFolder Folder { get; }
    public string RealtimeUrl { get; private set; } = "";
    public string AdminUrl { get; private set; } = "";
    public string PicturesUrl { get; private set; } = "";
    public int Id => _process.Id;
    public int ExitCode => _process.ExitCode;
    public bool HasExited => _process.HasExited;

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
    /// that open-file limit, <paramref name="program"/> another build than <see cref="BuiltProgram"/>.</summary>
    public static ServerProcess Launch(string[] args, string? openFiles = null, IReadOnlyDictionary<string, string>? environment = null,
        TempFolder? over = null, string? program = null)
    {
        var folder = over ?? new TempFolder();
        List<string> all = [program ?? BuiltProgram, "--data", folder.Path];
        for (var i = 0; i < Listeners.Length; i += 2)
            if (!args.Contains(Listeners[i])) all.AddRange([Listeners[i], Listeners[i + 1]]);
        all.AddRange(args);
        var start = openFiles is null
            ? new ProcessStartInfo("dotnet", all)
            : new ProcessStartInfo("prlimit", [$"--nofile={openFiles}", "dotnet", .. all]);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        start.WorkingDirectory = folder.Path;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        return new ServerProcess(start, folder, ownsFolder: over is null);
    }

    public async Task WaitReadyAsync()
    {
        try
        {
            await _ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch (TimeoutException)
        {
            throw new TimeoutException("the programme server did not start:\n" + string.Join('\n', Lines));
        }
    }

    public void Signal(PosixSignal signal)
    {
        if (Kill(_process.Id, signal == PosixSignal.SIGTERM ? 15 : 2) != 0)
            throw new InvalidOperationException($"the server (process {_process.Id}) could not be sent {signal}");
    }

    /// <summary>Waits for the process to end, and for the last of its output to be read.</summary>
    public async Task WaitForExitAsync(TimeSpan patience)
    {
        using var exit = new CancellationTokenSource(patience);
        await _process.WaitForExitAsync(exit.Token);
        _process.WaitForExit();
    }

    /// <summary>Ends the server as SIGKILL does (no shutdown code runs) and starts it again with the same arguments
    /// over the same folder, waiting for its ready lines; its output goes on in <see cref="Lines"/>.</summary>
    public async Task KillAndRestartAsync()
    {
        await KillAsync();
        _process.Dispose();
        lock (_lines)
            _lines.Add("---- killed with SIGKILL and started again ----");
        Run();
        await WaitReadyAsync();
    }

    private void Run()
    {
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = Process.Start(_start) ?? throw new InvalidOperationException("the server did not start");
        process.OutputDataReceived += (_, e) => OnOutput(e.Data, ready);
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_lines)
            {
                _lines.Add(e.Data);
                _errors.Add(e.Data);
            }
        };
        (_process, _ready) = (process, ready);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    private void OnOutput(string? line, TaskCompletionSource ready)
    {
        if (line is null)
        {
            ready.TrySetException(new InvalidOperationException($"the server ended before it was ready: {string.Join('\n', Errors)}"));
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
                ready.TrySetResult();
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

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
