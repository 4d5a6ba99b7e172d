using System.Text.Json.Nodes;
using TestSupport;

namespace Server.Tests.Realtime;

/// <summary>A real socket.io-client in a node process: commands go in on stdin, what it sees comes out on stdout.</summary>
internal sealed class NodePeer : IAsyncDisposable
{
    private readonly NodeProcess _node;

    private NodePeer(NodeProcess node) => _node = node;

    /// <summary>Starts a client of our main namespace, or of <paramref name="path"/> when given.</summary>
    public static NodePeer Connect(string url, JsonObject? options = null, string path = "") =>
        new(NodeProcess.Start("tests/Server.Tests/Realtime/peers/client.mjs", url + path, (options ?? []).ToJsonString()));

    public Task EmitAsync(string eventName, params JsonNode?[] args) =>
        SendAsync(new JsonObject { ["op"] = "emit", ["event"] = eventName, ["args"] = new JsonArray(args) });

    public Task EmitManyAsync(string eventName, int count) =>
        SendAsync(new JsonObject { ["op"] = "emitMany", ["event"] = eventName, ["count"] = count });

    public Task EmitWithAckAsync(string eventName, params JsonNode?[] args) =>
        SendAsync(new JsonObject { ["op"] = "emitAck", ["event"] = eventName, ["args"] = new JsonArray(args) });

    /// <summary>Emits one binary argument, which the client sends as an attachment.</summary>
    public Task EmitBinaryAsync(string eventName, byte[] bytes) =>
        SendAsync(new JsonObject { ["op"] = "emitBinary", ["event"] = eventName, ["base64"] = Convert.ToBase64String(bytes) });

    public Task CloseAsync() => SendAsync(new JsonObject { ["op"] = "close" });

    /// <summary>The next message of this type; messages of other types before it are passed over.</summary>
    public async Task<JsonObject> NextAsync(string type)
    {
        var line = await _node.NextLineAsync(l => Message(l) is { } m && (string?)m["type"] == type, $"\"{type}\"");
        return Message(line)!;
    }

    public async Task<JsonObject> NextEventAsync(string eventName)
    {
        while (true)
        {
            var message = await NextAsync("event");
            if ((string?)message["event"] == eventName) return message;
        }
    }

    private static JsonObject? Message(string line) => line.StartsWith('{') ? JsonNode.Parse(line) as JsonObject : null;

    private Task SendAsync(JsonObject command) => _node.WriteLineAsync(command.ToJsonString());

    public ValueTask DisposeAsync() => _node.DisposeAsync();
}
