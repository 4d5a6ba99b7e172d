using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Server.Bench;

/// <summary>The programme server program itself (this build's QuizServer.dll, or another build's), over a data folder
/// of its own, for what only the whole process shows: its memory under a flood, its time to exit.</summary>
internal sealed class ServerProgram : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private ServerProgram(Process process, string folder, string realtimeUrl)
    {
        _process = process;
        _folder = folder;
        RealtimeUrl = realtimeUrl;
    }

    public string RealtimeUrl { get; }

    public long ResidentBytes => Status("VmRSS:");

    /// <summary>The most it was resident at any time since it started.</summary>
    public long PeakResidentBytes => Status("VmHWM:");

    public static async Task<ServerProgram> StartAsync(string dll)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quiz-server-bench", Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet",
            [dll, "--data", folder, "--listen", "http://127.0.0.1:0", "--pictures-listen", "https://127.0.0.1:0", "--admin-listen", "http://127.0.0.1:0"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{dll} did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        string? realtime = null;
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(patience.Token) is { } line)
        {
            if (line.StartsWith("realtime ", StringComparison.Ordinal)) realtime = line.Split(' ')[1];
            if (line.StartsWith("pictures ", StringComparison.Ordinal)) break;
        }
        // Its later lines are not needed, but must be read so it never blocks on them.
        _ = process.StandardOutput.ReadToEndAsync();
        return new ServerProgram(process, folder, realtime ?? throw new InvalidOperationException($"{dll} printed no realtime line"));
    }

    public void Terminate() => Kill(_process.Id, 15);

    public async Task WaitForExitAsync(TimeSpan patience)
    {
        using var timeout = new CancellationTokenSource(patience);
        await _process.WaitForExitAsync(timeout.Token);
    }

    private long Status(string field)
    {
        var line = File.ReadLines($"/proc/{_process.Id}/status").First(l => l.StartsWith(field, StringComparison.Ordinal));
        return long.Parse(line[field.Length..].Trim().Split(' ')[0]) * 1024;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
