using System.Text.Json.Nodes;
using TestSupport;

namespace Server.Tests.Support;

/// <summary>The real Node socket.io-client, driven line by line.</summary>
public sealed class NodeClient : IAsyncDisposable
{
    private readonly NodeProcess _node;

    private NodeClient(NodeProcess node) => _node = node;

    public static async Task<NodeClient> ConnectAsync(string url, string? trustedCertificate = null)
    {
        var client = Start(url, trustedCertificate);
        await client.NextAsync("connect");
        // The server asks every new connection whether it was logged in; one that was not ignores it.
        await client.NextAsync("checkonline");
        return client;
    }

    /// <summary>Starts a client without waiting for it to connect; a wss:// one trusts <paramref name="trustedCertificate"/>.</summary>
    public static NodeClient Start(string url, string? trustedCertificate = null) =>
        new(NodeProcess.Start("tests/Server.Tests/EndToEnd/peers/driver.mjs", trustedCertificate is null ? [url] : [url, trustedCertificate]));

    public void Emit(string eventName, JsonNode? payload) =>
        _node.WriteLine(new JsonObject { ["emit"] = eventName, ["payload"] = payload }.ToJsonString());

    public async Task<JsonObject> RequestAsync(string eventName, JsonNode? payload, string replyEvent)
    {
        Emit(eventName, payload);
        return (await NextAsync(replyEvent))["payload"]!.AsObject();
    }

    /// <summary>The next thing the client saw, which must be the expected event.</summary>
    public async Task<JsonObject> NextAsync(string eventName)
    {
        var line = await _node.NextLineAsync(l => l.Length > 0, $"\"{eventName}\"");
        var message = JsonNode.Parse(line)!.AsObject();
        Assert.Equal(eventName, (string?)message["event"]);
        return message;
    }

    /// <summary>The next event the client saw, whichever it is.</summary>
    public async Task<JsonObject> NextEventAsync() =>
        JsonNode.Parse(await _node.NextLineAsync(l => l.Length > 0, "an event"))!.AsObject();

    public async ValueTask DisposeAsync()
    {
        await _node.CloseInputAsync(TimeSpan.FromSeconds(5));
        await _node.DisposeAsync();
    }
}
