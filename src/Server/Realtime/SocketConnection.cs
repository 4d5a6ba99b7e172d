using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using System.Threading.Channels;

namespace Server.Realtime;

/// <summary>
/// One client on the main namespace. Frames to it go through a bounded queue drained by one writer;
/// its events reach the handlers one at a time, in the order they arrived.
/// </summary>
public sealed class SocketConnection
{
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(5);
    private const int SmallReceiveBuffer = 4096;

    private readonly SocketServer _server;
    private readonly WebSocket _socket;
    private readonly SocketServerOptions _options;
    private readonly Channel<byte[]> _outgoing;
    private readonly Channel<IncomingPacket> _incoming;
    private readonly CancellationTokenSource _life = new();
    private readonly ConcurrentDictionary<long, TaskCompletionSource<JsonNode?>> _pendingAcks = new();
    private TaskCompletionSource? _pong;
    private long _nextAckId;
    private int _joined;
    private int _closing;
    private volatile bool _discardQueued;
    private WebSocketCloseStatus _closeStatus = WebSocketCloseStatus.NormalClosure;
    private string _reason = "transport close";

    internal SocketConnection(SocketServer server, WebSocket socket, IPAddress remoteAddress)
    {
        _server = server;
        _socket = socket;
        _options = server.Options;
        RemoteAddress = remoteAddress;
        EngineId = SocketIds.New();
        Id = SocketIds.New();
        _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(_options.SendQueueLimit)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _incoming = Channel.CreateBounded<IncomingPacket>(new BoundedChannelOptions(_options.ReceiveQueueLimit)
        {
            SingleReader = true,
            SingleWriter = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    /// <summary>The id the client sees as its socket id.</summary>
    public string Id { get; }

    /// <summary>The engine session id of the handshake; never shared with other clients.</summary>
    internal string EngineId { get; }

    public IPAddress RemoteAddress { get; }

    /// <summary>Per-connection state for the application, such as the logged-in user.</summary>
    public IDictionary<string, object?> Items { get; } = new ConcurrentDictionary<string, object?>();

    /// <summary>The object the client sent when it joined, or null.</summary>
    public JsonObject? Auth { get; private set; }

    /// <summary>True from joining the main namespace until the connection starts closing.</summary>
    public bool IsConnected => Volatile.Read(ref _joined) == 1 && Volatile.Read(ref _closing) == 0;

    /// <summary>Queues an event; false if the connection is gone or has just been dropped for falling behind.</summary>
    public bool Emit(string eventName, JsonNode? payload = null)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        return IsConnected && Send(PacketWriter.Event(eventName, payload));
    }

    /// <summary>Sends an event that the client answers; the result is the first argument of its answer.</summary>
    /// <exception cref="TimeoutException">No answer came in time.</exception>
    /// <exception cref="InvalidOperationException">The connection is gone or closed before answering.</exception>
    public async Task<JsonNode?> EmitWithAckAsync(string eventName, JsonNode? payload, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var id = Interlocked.Increment(ref _nextAckId);
        var answer = new TaskCompletionSource<JsonNode?>(TaskCreationOptions.RunContinuationsAsynchronously);
        _pendingAcks[id] = answer;
        try
        {
            if (!IsConnected || !Send(PacketWriter.Event(eventName, payload, id)))
                throw new InvalidOperationException($"connection {Id} is closed");
            return await answer.Task.WaitAsync(timeout, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            _pendingAcks.TryRemove(id, out _);
        }
    }

    /// <summary>Tells the client it was disconnected by the server (it will not reconnect by itself) and closes.</summary>
    public void Disconnect(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        var wasJoined = IsConnected;
        if (!BeginClose(reason, WebSocketCloseStatus.NormalClosure, discardQueued: false)) return;
        if (wasJoined) _outgoing.Writer.TryWrite(PacketWriter.Disconnect);
        _outgoing.Writer.TryComplete();
    }

    internal async Task RunAsync()
    {
        Send(PacketWriter.Open(EngineId, _options));
        var writing = WriteLoopAsync();
        var handling = HandleLoopAsync();
        var pinging = PingLoopAsync();
        using var joinDeadline = new Timer(_ =>
        {
            if (Volatile.Read(ref _joined) == 0) Close("connect timeout", WebSocketCloseStatus.PolicyViolation);
        }, null, _options.ConnectTimeout, Timeout.InfiniteTimeSpan);
        try
        {
            await ReadLoopAsync().ConfigureAwait(false);
        }
        finally
        {
            Close("transport close", WebSocketCloseStatus.NormalClosure, discardQueued: false);
            _incoming.Writer.TryComplete();
            await writing.ConfigureAwait(false);
            _life.Cancel();
            await pinging.ConfigureAwait(false);
            await handling.ConfigureAwait(false);
            foreach (var pending in _pendingAcks.Values)
                pending.TrySetException(new InvalidOperationException($"connection {Id} closed: {_reason}"));
            _socket.Dispose();
            if (Volatile.Read(ref _joined) == 1) _server.OnLeft(this, _reason);
        }
    }

    /// <summary>Closes with a closing handshake, by default dropping what is queued; for protocol faults.</summary>
    internal void Close(string reason, WebSocketCloseStatus status, bool discardQueued = true)
    {
        if (!BeginClose(reason, status, discardQueued)) return;
        _outgoing.Writer.TryComplete();
    }

    /// <summary>Ends the connection without a closing handshake; for peers that no longer read, and at shutdown.</summary>
    internal void Abort(string reason)
    {
        if (BeginClose(reason, WebSocketCloseStatus.NormalClosure, discardQueued: true))
            _outgoing.Writer.TryComplete();
        _life.Cancel();
        _socket.Abort();
    }

    /// <summary>Queues a frame already encoded, possibly shared with other connections.</summary>
    internal bool Send(byte[] frame)
    {
        if (Volatile.Read(ref _closing) != 0) return false;
        if (_outgoing.Writer.TryWrite(frame)) return true;
        if (Volatile.Read(ref _closing) != 0) return false;
        _server.Log($"realtime: {Id} from {RemoteAddress} fell {_options.SendQueueLimit} frames behind, disconnected");
        Abort("send queue overflow");
        return false;
    }

    private bool BeginClose(string reason, WebSocketCloseStatus status, bool discardQueued)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0) return false;
        _reason = reason;
        _closeStatus = status;
        _discardQueued = discardQueued;
        if (Volatile.Read(ref _joined) == 1) _server.OnLeaving(this);
        // A peer that never completes the closing handshake must not hold the connection open.
        _life.CancelAfter(CloseGrace);
        return true;
    }

    private async Task ReadLoopAsync()
    {
        var buffer = ArrayPool<byte>.Shared.Rent(SmallReceiveBuffer);
        var length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length) buffer = Grow(buffer, length);
                var result = await _socket.ReceiveAsync(buffer.AsMemory(length), _life.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) return;
                length += result.Count;
                if (length > _options.MaxPayload)
                {
                    _server.Log($"realtime: {Id} from {RemoteAddress} sent a message over {_options.MaxPayload} bytes, closed");
                    Close("payload too large", WebSocketCloseStatus.MessageTooBig);
                    return;
                }
                if (!result.EndOfMessage) continue;

                if (result.MessageType != WebSocketMessageType.Text
                    || !PacketReader.TryRead(buffer.AsMemory(0, length), out var packet))
                {
                    // The content is not logged: it may hold a password.
                    _server.Log($"realtime: {Id} from {RemoteAddress} sent a malformed packet, closed");
                    Close("parse error", WebSocketCloseStatus.ProtocolError);
                    return;
                }
                length = 0;
                if (buffer.Length > SmallReceiveBuffer)
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = ArrayPool<byte>.Shared.Rent(SmallReceiveBuffer);
                }
                if (!await OnPacketAsync(packet).ConfigureAwait(false)) return;
            }
        }
        catch (Exception e) when (IsTransportEnd(e))
        {
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static bool IsTransportEnd(Exception e) =>
        e is OperationCanceledException or WebSocketException or ObjectDisposedException or IOException;

    private byte[] Grow(byte[] buffer, int length)
    {
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, _options.MaxPayload + 1));
        buffer.AsSpan(0, length).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(buffer);
        return bigger;
    }

    /// <summary>Returns false when the packet ends the connection.</summary>
    private async ValueTask<bool> OnPacketAsync(IncomingPacket packet)
    {
        switch (packet.Kind)
        {
            case IncomingKind.Ping:
                Send(PacketWriter.Pong(packet.PingProbe.Span));
                return true;
            case IncomingKind.Pong:
                Volatile.Read(ref _pong)?.TrySetResult();
                return true;
            case IncomingKind.Noop:
                return true;
            case IncomingKind.Close:
                Close("client close", WebSocketCloseStatus.NormalClosure, discardQueued: false);
                return false;
            case IncomingKind.Connect:
                Join(packet);
                return true;
            case IncomingKind.Disconnect when packet.Namespace == "/":
                Close("client namespace disconnect", WebSocketCloseStatus.NormalClosure, discardQueued: false);
                return false;
            case IncomingKind.Event when packet.Namespace == "/" && Volatile.Read(ref _joined) == 1:
                await _incoming.Writer.WriteAsync(packet, _life.Token).ConfigureAwait(false);
                return true;
            case IncomingKind.Ack when packet.Namespace == "/" && packet.AckId is { } id:
                if (_pendingAcks.TryGetValue(id, out var answer))
                    answer.TrySetResult(packet.Data is JsonArray { Count: > 0 } args ? args[0]?.DeepClone() : null);
                return true;
            default:
                // Packets for a namespace this client has not joined are dropped, as the protocol allows.
                return true;
        }
    }

    private void Join(IncomingPacket packet)
    {
        if (packet.Namespace != "/")
        {
            Send(PacketWriter.ConnectError(packet.Namespace, "Invalid namespace"));
            return;
        }
        if (Volatile.Read(ref _joined) == 1 || Volatile.Read(ref _closing) != 0) return;
        Auth = packet.Data as JsonObject;
        if (!Send(PacketWriter.Connected(Id))) return;
        Volatile.Write(ref _joined, 1);
        _server.OnJoined(this);
    }

    private async Task HandleLoopAsync()
    {
        // Not cancelled by closing: events that arrived before the close are still handled.
        await foreach (var packet in _incoming.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            var handler = _server.FindHandler(packet.EventName!);
            if (handler is null) continue;
            try
            {
                var result = await handler(this, packet.Data).ConfigureAwait(false);
                if (packet.AckId is { } id) Send(PacketWriter.Ack(id, result));
            }
            catch (Exception e)
            {
                _server.Log($"realtime: handler of \"{packet.EventName}\" failed for {Id}: {e}");
            }
        }
    }

    private async Task PingLoopAsync()
    {
        try
        {
            while (true)
            {
                await Task.Delay(_options.PingInterval, _life.Token).ConfigureAwait(false);
                var pong = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                Volatile.Write(ref _pong, pong);
                if (!Send(PacketWriter.Ping)) return;
                try
                {
                    await pong.Task.WaitAsync(_options.PingTimeout, _life.Token).ConfigureAwait(false);
                }
                catch (TimeoutException)
                {
                    _server.Log($"realtime: {Id} from {RemoteAddress} did not answer a ping in time, dropped");
                    Abort("ping timeout");
                    return;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task WriteLoopAsync()
    {
        var reader = _outgoing.Reader;
        try
        {
            while (await reader.WaitToReadAsync(_life.Token).ConfigureAwait(false))
            {
                while (reader.TryRead(out var frame))
                {
                    if (_discardQueued) continue;
                    await _socket.SendAsync(frame, WebSocketMessageType.Text, true, _life.Token).ConfigureAwait(false);
                }
            }
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await _socket.CloseOutputAsync(_closeStatus, null, _life.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (IsTransportEnd(e))
        {
        }
    }
}
