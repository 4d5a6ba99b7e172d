using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Server.Tests.Realtime;

/// <summary>A bare WebSocket client that speaks the protocol by hand, to send what a real client never would.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly ClientWebSocket _socket = new();

    /// <summary>
    /// Stays null until a close frame has been received, which tells an orderly close from a
    /// connection that just broke off.
    /// </summary>
    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    /// <summary>Whether a close from the server is answered with a close, as every real client does.</summary>
    public bool AnswersClose { get; set; } = true;

    public static async Task<RawPeer> ConnectAsync(Uri uri)
    {
        var peer = new RawPeer();
        await peer._socket.ConnectAsync(uri, CancellationToken.None).WaitAsync(RealtimeHost.Patience);
        return peer;
    }

    /// <summary>Connects, reads the handshake and joins the main namespace; returns the handshake.</summary>
    public static async Task<(RawPeer Peer, JsonObject Handshake)> JoinAsync(Uri uri)
    {
        var peer = await ConnectAsync(uri);
        var handshake = await peer.ReadHandshakeAsync();
        await peer.SendAsync("40");
        var joined = await peer.ReceiveAsync();
        Assert.StartsWith("40{\"sid\":", joined);
        return (peer, handshake);
    }

    /// <summary>Joins the whole server, which greets every new connection with "checkonline" (a client that was
    /// logged in answers it with its credentials).</summary>
    public static async Task<(RawPeer Peer, JsonObject Handshake)> JoinServerAsync(Uri uri)
    {
        var (peer, handshake) = await JoinAsync(uri);
        Assert.Equal("""42["checkonline",{}]""", await peer.ReceiveSkippingPingsAsync());
        return (peer, handshake);
    }

    public async Task<JsonObject> ReadHandshakeAsync()
    {
        var open = await ReceiveAsync();
        Assert.NotNull(open);
        Assert.StartsWith("0", open);
        // Cuts off the packet type digit, so 0{"sid":...} is parsed as {"sid":...}.
        return JsonNode.Parse(open[1..])!.AsObject();
    }

    public Task SendAsync(string text) => SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text);

    /// <summary>Sends a message in <paramref name="fragments"/> frames, pausing <paramref name="pauseMs"/> between
    /// them, as a slow link would.</summary>
    public async Task SendAsync(byte[] bytes, WebSocketMessageType type, int fragments = 1, int pauseMs = 0)
    {
        var step = (bytes.Length + fragments - 1) / Math.Max(fragments, 1);
        for (var at = 0; at < bytes.Length || at == 0; at += Math.Max(step, 1))
        {
            var count = Math.Min(step, bytes.Length - at);
            var last = at + count >= bytes.Length;
            await _socket.SendAsync(bytes.AsMemory(at, count), type, last, CancellationToken.None).AsTask().WaitAsync(RealtimeHost.Patience);
            if (last) break;
            if (pauseMs > 0) await Task.Delay(pauseMs);
        }
    }

    /// <summary>The next text message, or null once the server has closed.</summary>
    public async Task<string?> ReceiveAsync()
    {
        var message = new MemoryStream();
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(buffer.AsMemory(), CancellationToken.None).AsTask().WaitAsync(RealtimeHost.Patience);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (AnswersClose) await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).WaitAsync(RealtimeHost.Patience);
                    return null;
                }
                message.Write(buffer, 0, result.Count);
                if (result.EndOfMessage) return Encoding.UTF8.GetString(message.ToArray());
            }
        }
        catch (WebSocketException)
        {
            return null;
        }
    }

    /// <summary>The next message that is not a ping; pings are answered when <paramref name="answerPings"/>.</summary>
    public async Task<string?> ReceiveSkippingPingsAsync(bool answerPings = true)
    {
        while (true)
        {
            var message = await ReceiveAsync();
            if (message != "2") return message;
            // With answerPings false the ping is dropped unanswered, and the server's ping timeout
            // keeps running.
            if (answerPings) await SendAsync("3");
        }
    }

    public void Dispose() => _socket.Dispose();
}
