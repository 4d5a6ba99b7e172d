namespace Server.Bench;

/// <summary>The programme server program itself (this build's QuizServer.dll, or another build's), over a data folder
/// of its own, for what only the whole process shows: its memory under a flood, its time to exit.</summary>
internal sealed class ServerProgram : IAsyncDisposable
{
    private readonly ServerProcess _process;

    private ServerProgram(ServerProcess process) => _process = process;

    public string RealtimeUrl => _process.RealtimeUrl;

    public long ResidentBytes => Status("VmRSS:");

    /// <summary>The most it was resident at any time since it started.</summary>
    public long PeakResidentBytes => Status("VmHWM:");

    public static async Task<ServerProgram> StartAsync(string dll)
    {
        var process = ServerProcess.Launch([], program: dll);
        try
        {
            await process.WaitReadyAsync();
        }
        catch
        {
            await process.DisposeAsync();
            throw;
        }
        return new ServerProgram(process);
    }

    public void Terminate() => _process.Signal(System.Runtime.InteropServices.PosixSignal.SIGTERM);

    public Task WaitForExitAsync(TimeSpan patience) => _process.WaitForExitAsync(patience);

    private long Status(string field)
    {
        var line = File.ReadLines($"/proc/{_process.Id}/status").First(l => l.StartsWith(field, StringComparison.Ordinal));
        return long.Parse(line[field.Length..].Trim().Split(' ')[0]) * 1024;
    }

    public ValueTask DisposeAsync() => _process.DisposeAsync();
}
