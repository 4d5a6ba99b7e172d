using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Server.Tests.Support;

/// <summary>The real Node socket.io-client, driven line by line.</summary>
public sealed class NodeClient : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly Process _process;
    private readonly Channel<JsonObject> _seen = Channel.CreateUnbounded<JsonObject>();
    private readonly System.Text.StringBuilder _errors = new();

    private NodeClient(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line && JsonNode.Parse(line) is JsonObject message)
                _seen.Writer.TryWrite(message);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (_errors)
                _errors.AppendLine(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static async Task<NodeClient> ConnectAsync(string url)
    {
        var start = new ProcessStartInfo("node", [Repo.Path("tests", "Server.Tests", "EndToEnd", "peers", "driver.mjs"), url])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var client = new NodeClient(Process.Start(start) ?? throw new InvalidOperationException("node did not start"));
        await client.NextAsync("connect");
        return client;
    }

    public void Emit(string eventName, JsonNode? payload) =>
        _process.StandardInput.WriteLine(new JsonObject { ["emit"] = eventName, ["payload"] = payload }.ToJsonString());

    public async Task<JsonObject> RequestAsync(string eventName, JsonNode? payload, string replyEvent)
    {
        Emit(eventName, payload);
        return (await NextAsync(replyEvent))["payload"]!.AsObject();
    }

    /// <summary>The next thing the client saw, which must be the expected event.</summary>
    public async Task<JsonObject> NextAsync(string eventName)
    {
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            var message = await _seen.Reader.ReadAsync(timeout.Token);
            Assert.Equal(eventName, (string?)message["event"]);
            return message;
        }
        catch (OperationCanceledException)
        {
            lock (_errors)
                throw new TimeoutException($"node saw no \"{eventName}\"; stderr: {_errors}");
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            _process.StandardInput.Close();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await _process.WaitForExitAsync(timeout.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
            _process.Kill();
        }
        _process.Dispose();
    }
}
