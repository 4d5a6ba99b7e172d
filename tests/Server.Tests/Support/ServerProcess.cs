using System.Diagnostics;

namespace Server.Tests.Support;

/// <summary>The built server program in its own process, as ./run starts it, on ports the system picks.</summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "QuizServer.dll");
    private readonly Process _process;
    private readonly List<string> _lines = [];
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

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
                return _lines.ToArray();
        }
    }

    /// <summary>Starts the server over a fresh data folder and waits for its ready lines.</summary>
    public static Task<ServerProcess> StartAsync(params string[] args) => StartAsync(null, args);

    /// <summary>Starts the server over <paramref name="over"/> (kept when the server goes), or a fresh folder.</summary>
    public static async Task<ServerProcess> StartAsync(TempFolder? over, params string[] args)
    {
        var folder = over ?? new TempFolder();
        var start = new ProcessStartInfo("dotnet",
            [Program, "--data", folder.Path, "--listen", "http://127.0.0.1:0", "--pictures-listen", "https://127.0.0.1:0",
             "--admin-listen", "http://127.0.0.1:0", .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var server = new ServerProcess(Process.Start(start)!, folder, ownsFolder: over is null);
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server._process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                ready.TrySetException(new InvalidOperationException("the server ended before it was ready"));
                return;
            }
            server.Keep(e.Data);
            var parts = e.Data.Split(' ');
            switch (parts[0])
            {
                case "realtime": server.RealtimeUrl = parts[1]; break;
                case "admin": server.AdminUrl = parts[1]; break;
                case "pictures":
                    server.PicturesUrl = parts[1];
                    ready.TrySetResult();
                    break;
            }
        };
        server._process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                server.Keep(e.Data);
        };
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        try
        {
            await ready.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    private void Keep(string line)
    {
        lock (_lines)
            _lines.Add(line);
    }

    /// <summary>Ends the server as SIGKILL does: no shutdown code runs.</summary>
    public async Task KillAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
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
}
