using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Server.Tests.Realtime;

/// <summary>A real socket.io-client in a node process: commands go in on stdin, what it sees comes out on stdout.</summary>
internal sealed class NodePeer : IAsyncDisposable
{
    private readonly Process _process;
    private readonly Channel<JsonObject> _messages = Channel.CreateUnbounded<JsonObject>();
    private readonly List<string> _stderr = [];

    private NodePeer(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) _messages.Writer.TryComplete();
            else if (e.Data.StartsWith('{') && JsonNode.Parse(e.Data) is JsonObject message) _messages.Writer.TryWrite(message);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (_stderr) _stderr.Add(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Starts a client of our main namespace, or of <paramref name="path"/> when given.</summary>
    public static NodePeer Connect(string url, JsonObject? options = null, string path = "")
    {
        var start = new ProcessStartInfo("node")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(RepoPaths.Peer("client.mjs"));
        start.ArgumentList.Add(url + path);
        start.ArgumentList.Add((options ?? []).ToJsonString());
        return new NodePeer(Process.Start(start) ?? throw new InvalidOperationException("node did not start"));
    }

    public Task EmitAsync(string eventName, params JsonNode?[] args) =>
        SendAsync(new JsonObject { ["op"] = "emit", ["event"] = eventName, ["args"] = new JsonArray(args) });

    public Task EmitManyAsync(string eventName, int count) =>
        SendAsync(new JsonObject { ["op"] = "emitMany", ["event"] = eventName, ["count"] = count });

    public Task EmitWithAckAsync(string eventName, params JsonNode?[] args) =>
        SendAsync(new JsonObject { ["op"] = "emitAck", ["event"] = eventName, ["args"] = new JsonArray(args) });

    public Task CloseAsync() => SendAsync(new JsonObject { ["op"] = "close" });

    /// <summary>The next message of this type; messages of other types before it are passed over.</summary>
    public async Task<JsonObject> NextAsync(string type)
    {
        using var patience = new CancellationTokenSource(RealtimeHost.Patience);
        try
        {
            while (true)
            {
                var message = await _messages.Reader.ReadAsync(patience.Token);
                if ((string?)message["type"] == type) return message;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
        {
            string errors;
            lock (_stderr) errors = string.Join('\n', _stderr);
            throw new TimeoutException($"the node client sent no \"{type}\"; its stderr: {errors}");
        }
    }

    public async Task<JsonObject> NextEventAsync(string eventName)
    {
        while (true)
        {
            var message = await NextAsync("event");
            if ((string?)message["event"] == eventName) return message;
        }
    }

    private async Task SendAsync(JsonObject command)
    {
        await _process.StandardInput.WriteLineAsync(command.ToJsonString());
        await _process.StandardInput.FlushAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        _process.Dispose();
    }
}
