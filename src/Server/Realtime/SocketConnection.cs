using System.Collections.Concurrent;
using System.Net;
using System.Buffers;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Connections;

namespace Server.Realtime;

/// <summary>
/// One client session: on WebSocket, served straight on its Kestrel connection; on long-polling, across the HTTP
/// requests that carry it until it upgrades or ends. Frames to it are queued within a byte budget and written by one
/// pump (or polling request) at a time, straight to the socket where nothing lies between; its events reach the
/// handlers one at a time, in the order they arrived. An idle WebSocket connection holds no buffer, no timer and no
/// task beyond its pending read.
/// </summary>
public sealed partial class SocketConnection
{
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(5);

    /// <summary>Charged for each queued frame or event besides its bytes: the queue slot and the objects around it.</summary>
    private const int QueuedOverhead = 64;

    private readonly SocketServer _server;
    /// <summary>The WebSocket connection; null while the session is on long-polling.</summary>
    private ConnectionContext? _socket;
    private readonly SocketServerOptions _options;
    private readonly Lock _gate = new();
    private ConcurrentDictionary<string, object?>? _items;
    private Dictionary<long, TaskCompletionSource<JsonNode?>>? _pendingAcks;
    private long _nextAckId;
    /// <summary>0 before joining, 1 joined, <see cref="Left"/> after a "41".</summary>
    private int _joined;
    private const int Left = 2;
    private int _closing;
    private string _reason = "transport close";

    // Deadlines, in DeadlineWheel.Now milliseconds, touched only under the wheel's lock.
    private long _joinDue = long.MaxValue;
    private long _pingDue = long.MaxValue;
    private long _pongDue = long.MaxValue;
    private long _closeDue = long.MaxValue;
    internal long Due = long.MaxValue;
    internal int WheelSlot = -1;
    internal SocketConnection? WheelNext;
    internal SocketConnection? WheelPrevious;

    /// <summary>A session on <paramref name="socket"/>, or on long-polling when it is null; <paramref name="bare"/> is
    /// the socket below when the frames may be written straight to it.</summary>
    internal SocketConnection(SocketServer server, ConnectionContext? socket, IPAddress remoteAddress, Socket? bare = null)
    {
        _server = server;
        _socket = socket;
        UseDirect(bare);
        _options = server.Options;
        RemoteAddress = remoteAddress;
        Id = SocketIds.New();
        EngineId = _options.SessionPrefix + SocketIds.New();
        if (socket is null) _pollDone = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>The id the client sees as its socket id.</summary>
    public string Id { get; }

    /// <summary>The session id of the transport below, which polling requests and the upgrade name.</summary>
    internal string EngineId { get; }

    public IPAddress RemoteAddress { get; }

    /// <summary>Per-connection state for the application, such as the logged-in user; made when first used.</summary>
    public IDictionary<string, object?> Items => LazyInitializer.EnsureInitialized(ref _items);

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

    /// <summary>Queues an event already encoded, possibly for many connections.</summary>
    public bool Emit(EncodedEvent encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        return IsConnected && Send(encoded.Frame);
    }

    /// <summary>Sends an event that the client answers; the result is the first argument of its answer.</summary>
    /// <exception cref="TimeoutException">No answer came in time.</exception>
    /// <exception cref="InvalidOperationException">The connection is gone or closed before answering.</exception>
    public async Task<JsonNode?> EmitWithAckAsync(string eventName, JsonNode? payload, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var id = Interlocked.Increment(ref _nextAckId);
        var answer = new TaskCompletionSource<JsonNode?>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate) (_pendingAcks ??= [])[id] = answer;
        try
        {
            if (!IsConnected || !Send(PacketWriter.Event(eventName, payload, id)))
                throw new InvalidOperationException($"connection {Id} is closed");
            return await answer.Task.WaitAsync(timeout, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            lock (_gate)
            {
                _pendingAcks!.Remove(id);
                if (_pendingAcks.Count == 0) _pendingAcks = null;
            }
        }
    }

    /// <summary>Tells the client it was disconnected by the server (it will not reconnect by itself) and closes.</summary>
    public void Disconnect(string reason)
    {
        ArgumentNullException.ThrowIfNull(reason);
        var wasJoined = IsConnected;
        if (!BeginClose(reason, discardQueued: false)) return;
        if (wasJoined) Enqueue(new Outgoing(PacketWriter.Disconnect, Opcode.Text), closing: true);
        EnqueueClose(WebSocketCloseStatus.NormalClosure);
    }

    /// <summary>Answers the session request and serves the connection until it ends.</summary>
    internal async Task RunAsync(string accept)
    {
        try
        {
            // Written as the frames after it are, so that nothing of it can still wait in the pipe behind them.
            var handshake = new ArrayBufferWriter<byte>(256);
            UpgradeRequest.WriteSwitch(handshake, accept);
            WebSocketFrame.Write(handshake, Opcode.Text, PacketWriter.Open(EngineId, _options, polling: false));
            if (!WriteOut(handshake.WrittenSpan) || !await FlushPipeAsync().ConfigureAwait(false)) return;
            _server.Wheel.Update(this, DeadlineWheel.Now, static (c, now) => c.StartDeadlines(now));
            await ReadLoopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (IsTransportEnd(e))
        {
        }
        finally
        {
            await EndAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Closes with a closing handshake, by default dropping what is queued; for protocol faults.</summary>
    internal void Close(string reason, WebSocketCloseStatus status, bool discardQueued = true)
    {
        if (BeginClose(reason, discardQueued)) EnqueueClose(status);
    }

    /// <summary>Ends the connection without a closing handshake; for peers that no longer read, and at shutdown, where
    /// <paramref name="dropEvents"/> also drops the events still waiting for their handlers.</summary>
    internal void Abort(string reason, bool dropEvents = false)
    {
        BeginClose(reason, discardQueued: true);
        if (dropEvents) DropQueuedEvents();
        if (Volatile.Read(ref _socket) is { } socket) socket.Abort(new ConnectionAbortedException(reason));
        else EndPolling();
    }

    /// <summary>Logs why the connection is closed, closes it, and tells the read loop to stop.</summary>
    private bool Refuse(string what, string reason, WebSocketCloseStatus status)
    {
        // The content is never logged: it may hold a password.
        _server.Log($"realtime: {Id} from {RemoteAddress} {what}, closed");
        Volatile.Write(ref _draining, status is not (WebSocketCloseStatus.ProtocolError or WebSocketCloseStatus.InvalidPayloadData));
        Close(reason, status);
        return false;
    }

    private bool BeginClose(string reason, bool discardQueued)
    {
        bool wasJoined;
        lock (_gate)
        {
            if (_closing != 0) return false;
            Volatile.Write(ref _closing, 1);
            _reason = reason;
            wasJoined = _joined == 1;
        }
        if (discardQueued) DiscardQueuedSends();
        if (wasJoined) _server.OnLeaving();
        // A peer that never completes the closing handshake must not hold the connection open.
        _server.Wheel.Update(this, DeadlineWheel.Now, static (c, now) => c.StartClosing(now));
        return true;
    }

    private void Join(IncomingPacket packet)
    {
        if (packet.Namespace != "/")
        {
            Send(PacketWriter.ConnectError(packet.Namespace, "Invalid namespace"));
            return;
        }
        lock (_gate)
        {
            if (_joined == 1 || _closing != 0) return;
            if (_joined == Left)
            {
                // The application knows this connection by its id as one that has left; a new session gets a new one.
                Send(PacketWriter.ConnectError(packet.Namespace, "Reconnect to join again"));
                return;
            }
            Auth = packet.Data as JsonObject;
            Volatile.Write(ref _joined, 1);
        }
        // Joined even if this cannot be queued (the connection is then closing): it is counted in and then out.
        Send(PacketWriter.Connected(Id));
        _server.Wheel.Update(this, 0L, static (c, _) =>
        {
            c._joinDue = long.MaxValue;
            c.SetDue();
        });
        _server.OnJoined(this);
    }

    /// <summary>"41": the client leaves the main namespace and keeps its session, which the join deadline then
    /// ends unless the client closes it first.</summary>
    private void Leave()
    {
        lock (_gate)
        {
            if (_joined != 1 || _closing != 0) return;
            Volatile.Write(ref _joined, Left);
        }
        _server.OnLeaving();
        _server.Wheel.Update(this, DeadlineWheel.Now, static (c, now) =>
        {
            c._joinDue = now + (long)c._options.ConnectTimeout.TotalMilliseconds;
            c.SetDue();
        });
        _ = LeftAsync("client namespace disconnect");
    }

    private async Task LeftAsync(string reason)
    {
        FailPendingAcks(reason);
        await HandlersIdleAsync().ConfigureAwait(false);
        _server.OnLeft(this, reason);
    }

    private void FailPendingAcks(string reason)
    {
        TaskCompletionSource<JsonNode?>[] pending;
        lock (_gate) pending = _pendingAcks?.Values.ToArray() ?? [];
        foreach (var answer in pending)
            answer.TrySetException(new InvalidOperationException($"connection {Id} closed: {reason}"));
    }

    private void OnAck(IncomingPacket packet)
    {
        TaskCompletionSource<JsonNode?>? answer = null;
        lock (_gate) _pendingAcks?.TryGetValue(packet.AckId!.Value, out answer);
        answer?.TrySetResult(packet.Data is JsonArray { Count: > 0 } args ? args[0]?.DeepClone() : null);
    }

    private async Task EndAsync()
    {
        Close("transport close", WebSocketCloseStatus.NormalClosure, discardQueued: false);
        await SendsIdleAsync().ConfigureAwait(false);
        _server.Wheel.Remove(this);
        ReleaseMessage();
        FailPendingAcks(_reason);
        await HandlersIdleAsync().ConfigureAwait(false);
        if (Volatile.Read(ref _joined) == 1) _server.OnLeft(this, _reason);
        _server.Forget(this);
    }

    private static bool IsTransportEnd(Exception e) =>
        e is OperationCanceledException or IOException or ObjectDisposedException or InvalidOperationException;

    // Deadlines: called by the wheel under its lock.

    private void StartDeadlines(long now)
    {
        _joinDue = now + (long)_options.ConnectTimeout.TotalMilliseconds;
        _pingDue = now + (long)_options.PingInterval.TotalMilliseconds;
        SetDue();
    }

    private void StartClosing(long now)
    {
        _joinDue = _pingDue = _pongDue = long.MaxValue;
        _closeDue = now + (long)CloseGrace.TotalMilliseconds;
        SetDue();
    }

    private void Ponged(long now)
    {
        if (_pongDue == long.MaxValue) return;
        _pongDue = long.MaxValue;
        _pingDue = now + (long)_options.PingInterval.TotalMilliseconds;
        SetDue();
    }

    private void SetDue()
    {
        Due = Math.Min(Math.Min(_joinDue, _closeDue), Math.Min(_pingDue, _pongDue));
    }

    internal Expiry Expire(long now)
    {
        var what = Expiry.None;
        if (_closeDue <= now)
        {
            _closeDue = long.MaxValue;
            what = Expiry.CloseUnfinished;
        }
        else if (_pongDue <= now)
        {
            _pongDue = _pingDue = long.MaxValue;
            what = Expiry.PingUnanswered;
        }
        else if (_joinDue <= now)
        {
            _joinDue = long.MaxValue;
            what = Expiry.JoinMissing;
        }
        else if (_pingDue <= now)
        {
            _pingDue = long.MaxValue;
            _pongDue = now + (long)_options.PingTimeout.TotalMilliseconds;
            what = Expiry.SendPing;
        }
        SetDue();
        return what;
    }

    /// <summary>Runs on the wheel's timer, where an exception would end the process.</summary>
    internal void OnExpired(Expiry what)
    {
        try
        {
            switch (what)
            {
                case Expiry.SendPing:
                    Send(PacketWriter.Ping);
                    break;
                case Expiry.PingUnanswered:
                    _server.Log($"realtime: {Id} from {RemoteAddress} did not answer a ping in time, dropped");
                    Abort("ping timeout");
                    break;
                case Expiry.JoinMissing when Volatile.Read(ref _joined) != 1:
                    Close("connect timeout", WebSocketCloseStatus.PolicyViolation);
                    break;
                case Expiry.CloseUnfinished:
                    Abort(_reason);
                    break;
            }
        }
        catch (Exception e)
        {
            _server.Log($"realtime: {Id}: {what} failed: {e.Message}");
        }
    }
}
