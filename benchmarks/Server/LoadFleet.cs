namespace Server.Bench;

/// <summary>The simulated viewers: load.mjs processes of <see cref="BenchSettings.SocketsPerProcess"/> sockets each.</summary>
internal sealed class LoadFleet(string url, int total, BenchSettings settings) : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    public List<LineProcess> Processes { get; } = [];

    /// <summary>Adds load processes until <paramref name="clients"/> sockets are joined.</summary>
    public async Task GrowAsync(int clients)
    {
        var started = new List<LineProcess>();
        for (var first = Processes.Count * settings.SocketsPerProcess; first < clients; first += settings.SocketsPerProcess)
        {
            var count = Math.Min(settings.SocketsPerProcess, clients - first);
            var load = new LineProcess("node", settings.Script("load.mjs"), url, count.ToString(), first.ToString(), total.ToString(), settings.Transport);
            Processes.Add(load);
            started.Add(load);
        }
        foreach (var load in started) await load.NextAsync("ready", Patience);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var load in Processes) await load.DisposeAsync();
        Processes.Clear();
    }
}
