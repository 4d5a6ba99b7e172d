/*
 * Carries Socket.IO traffic over one WebSocket: outgoing data is cut into chunks, and incoming
 * chunks are gathered until the end-of-message flag and handed on as one text or binary message.
 * Connecting, default headers and closing pass straight to the socket. ReceiveAsync reports each
 * whole message to the watch before returning it. A failure while receiving ends the watch, either
 * through Ended or in the catch block, and is then thrown on to the caller.
 */
using System.Net.WebSockets;
using SocketIOClient.Protocol.WebSocket;

namespace Client.Desktop.Platform;

/// <summary>
/// The Socket.IO library's WebSocket reader, replaced: a message is read whole only up to the size cap, and every
/// way the connection can end from the server's side ends the <see cref="ConnectionWatch"/> at once (the library
/// itself takes a close from the server for nothing and carries on as connected).
/// </summary>
public sealed class WatchedWebSocketAdapter(IWebSocketClient socket, ConnectionWatch watch, int maxMessageBytes) : IWebSocketClientAdapter
{
    private const int ChunkBytes = 8192;

    public Task ConnectAsync(Uri uri, CancellationToken cancellationToken) => socket.ConnectAsync(uri, cancellationToken);

    public async Task SendAsync(byte[] data, SocketIOClient.Protocol.WebSocket.WebSocketMessageType messageType, CancellationToken cancellationToken)
    {
        // The cast goes by number, so it relies on both enums giving the same values to the same
        // message types.
        var type = (System.Net.WebSockets.WebSocketMessageType)messageType;
        var offset = 0;
        // The test comes last so that an empty array still sends one final frame of zero bytes. An
        // array of 20000 bytes goes out as 8192, 8192 and 3616, with only the last marked as the
        // end of the message.
        do
        {
            var count = Math.Min(ChunkBytes, data.Length - offset);
            await socket.SendAsync(new ArraySegment<byte>(data, offset, count), type, offset + count == data.Length, cancellationToken).ConfigureAwait(false);
            offset += count;
        }
        while (offset < data.Length);
    }

    public async Task<WebSocketMessage> ReceiveAsync(CancellationToken cancellationToken)
    {
        try
        {
            var chunk = new byte[ChunkBytes];
            using var message = new MemoryStream();
            WebSocketReceiveResult result;
            do
            {
                result = await socket.ReceiveAsync(chunk, cancellationToken).ConfigureAwait(false);
                if (result.MessageType == System.Net.WebSockets.WebSocketMessageType.Close)
                    throw Ended($"the server closed the connection ({result.CloseStatus} {result.CloseStatusDescription})".TrimEnd());
                // Checked before the write, so the buffer never grows past the cap; a message of
                // exactly maxMessageBytes still passes.
                if (message.Length + result.Count > maxMessageBytes)
                    throw Ended($"a message over {maxMessageBytes} bytes from the server");
                message.Write(chunk, 0, result.Count);
            }
            while (!result.EndOfMessage);
            var isText = result.MessageType == System.Net.WebSockets.WebSocketMessageType.Text;
            // GetBuffer gives the stream's own array, which can be longer than the message, hence
            // the cut to Length.
            watch.Heard(message.GetBuffer().AsSpan(0, (int)message.Length), isText);
            return new WebSocketMessage
            {
                Bytes = message.ToArray(),
                Type = isText ? SocketIOClient.Protocol.WebSocket.WebSocketMessageType.Text : SocketIOClient.Protocol.WebSocket.WebSocketMessageType.Binary,
            };
        }
        catch (Exception e) when (!watch.HasEnded)
        {
            // Covers failures not yet reported, such as a socket error or a cancellation. The
            // filter leaves a watch that has already ended with the reason Ended gave it.
            watch.End(e.Message);
            throw;
        }
    }

    public void SetDefaultHeader(string name, string value) => socket.SetDefaultHeader(name, value);

    public Task CloseAsync(CancellationToken cancellationToken) =>
        socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "io client disconnect", cancellationToken);

    private WebSocketException Ended(string reason)
    {
        watch.End(reason);
        return new WebSocketException(WebSocketError.ConnectionClosedPrematurely, reason);
    }
}
