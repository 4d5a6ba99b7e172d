using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace Server.Realtime;

/// <summary>
/// The realtime channel of the programme server: Socket.IO v5 over Engine.IO v4, WebSocket transport only,
/// main namespace only. Sessions are served on Kestrel's connections directly, below its HTTP layer.
/// </summary>
public sealed class SocketServer : IDisposable
{
    private static readonly TimeSpan RefusalLogInterval = TimeSpan.FromSeconds(10);

    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<string, Func<SocketConnection, JsonNode?, ValueTask<JsonNode?>>> _handlers = new();
    /// <summary>Every connection past its session request, joined or not, by id.</summary>
    private readonly ConcurrentDictionary<string, SocketConnection> _open = new();
    private int _joined;
    private int _held;
    private volatile bool _stopping;
    private long _refusedSinceLog;
    private long _lastRefusalLog = long.MinValue / 2;

    public SocketServer(SocketServerOptions? options = null, Action<string>? log = null)
    {
        Options = options ?? new SocketServerOptions();
        Options.Validate();
        _log = log ?? (_ => { });
        Budget = new QueueBudget(Options.ServerQueueBytes);
        Wheel = new DeadlineWheel(WheelTick(Options));
    }

    public SocketServerOptions Options { get; }

    /// <summary>A client joined the main namespace. Runs before any of its events is handled.</summary>
    public event Action<SocketConnection>? Connected;

    /// <summary>A client left, with the reason ("transport close", "ping timeout", ...), after its last handler ran.</summary>
    public event Action<SocketConnection, string>? Disconnected;

    /// <summary>The clients on the main namespace now.</summary>
    public IReadOnlyCollection<SocketConnection> Connections => _open.Values.Where(c => c.IsConnected).ToArray();

    public int Count => Volatile.Read(ref _joined);

    /// <summary>Bytes queued on all connections now, both ways.</summary>
    public long QueuedBytes => Budget.Used;

    internal QueueBudget Budget { get; }

    internal DeadlineWheel Wheel { get; }

    /// <summary>The client on the main namespace with this id, or null once it has left.</summary>
    public SocketConnection? Find(string connectionId) =>
        _open.TryGetValue(connectionId, out var connection) && connection.IsConnected ? connection : null;

    /// <summary>Handles an event; the payload is its first argument, null when it has none.
    /// If the client asked for an answer it gets an empty one once the handler has finished.</summary>
    public void On(string eventName, Func<SocketConnection, JsonNode?, ValueTask> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        OnAck(eventName, async (connection, payload) =>
        {
            await handler(connection, payload).ConfigureAwait(false);
            return null;
        });
    }

    /// <summary>Handles an event whose result is sent back as the answer when the client asked for one.</summary>
    public void OnAck(string eventName, Func<SocketConnection, JsonNode?, ValueTask<JsonNode?>> handler)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[eventName] = handler;
    }

    /// <summary>Sends one event to every client (or those the filter accepts), encoded once.
    /// Returns how many clients it was queued for.</summary>
    public int Broadcast(string eventName, JsonNode? payload = null, Func<SocketConnection, bool>? filter = null)
    {
        var encoded = EncodedEvent.Of(eventName, payload);
        return Send(encoded, Joined(filter));
    }

    /// <summary>Queues one encoded event for each of <paramref name="to"/>; returns how many it was queued for. The
    /// connections whose pumps were idle are written in slices, one thread-pool work item for each
    /// <see cref="SliceSize"/> of them, rather than one work item per connection.</summary>
    public int Send(EncodedEvent encoded, IEnumerable<SocketConnection> to)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ArgumentNullException.ThrowIfNull(to);
        var queued = 0;
        SocketConnection[]? slice = null;
        var filled = 0;
        foreach (var connection in to)
        {
            if (!connection.QueueShared(encoded.Frame, out var pump)) continue;
            queued++;
            if (!pump) continue;
            slice ??= new SocketConnection[SliceSize];
            slice[filled++] = connection;
            if (filled < SliceSize) continue;
            PumpLater(slice);
            (slice, filled) = (null, 0);
        }
        if (slice is not null) PumpLater(slice);
        return queued;
    }

    /// <summary>Connections one work item of a broadcast writes to: enough to make the work item worth its hop, few
    /// enough that a broadcast to thousands spreads over every core.</summary>
    internal const int SliceSize = 64;

    private static void PumpLater(SocketConnection[] slice) =>
        ThreadPool.UnsafeQueueUserWorkItem(static s =>
        {
            // A slice not filled ends in nulls.
            foreach (var connection in s)
            {
                if (connection is null) break;
                connection.PumpNow();
            }
        }, slice, preferLocal: false);

    /// <summary>Serves sessions on a Kestrel listener. The connection cap comes first, before
    /// <paramref name="secure"/> (where TLS goes), so that a connection still in its TLS handshake is counted too;
    /// a connection that carries no session request goes on to the web application's HTTP handling.</summary>
    public void Listen(ListenOptions listen, Action<ListenOptions>? secure = null)
    {
        ArgumentNullException.ThrowIfNull(listen);
        listen.Use(next => context => AdmitAsync(context, next));
        secure?.Invoke(listen);
        listen.Use(next => context => ServeAsync(context, next));
    }

    /// <summary>Answers the HTTP requests on <see cref="SocketServerOptions.Path"/> that are no session (polling, old
    /// protocol versions, resumed sessions) as Socket.IO servers do, and closes every client when the app stops.</summary>
    public void MapTo(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.Map(Options.Path, RefuseAsync);
        app.Lifetime.ApplicationStopping.Register(() => CloseAll("server shutting down"));
        app.Lifetime.ApplicationStopped.Register(Dispose);
    }

    /// <summary>Refuses every new connection from now on and drops every open one without telling the clients they
    /// were dismissed, so they reconnect (to the next server).</summary>
    public void CloseAll(string reason)
    {
        // Refusing first: a client that reconnects at once must not slip in behind the loop below.
        _stopping = true;
        // Dropped rather than closed with a handshake: the .NET client library ignores a close frame and
        // would sit on a dead connection for ever, while a dropped one makes it reconnect.
        foreach (var (_, connection) in _open)
            connection.Abort(reason, dropEvents: true);
    }

    public void Dispose() => Wheel.Dispose();

    /// <summary>Connections held now, joined or not, over every listener.</summary>
    internal int Held => Volatile.Read(ref _held);

    // Walks the live table rather than a copy of it: a broadcast to thousands then makes no array of them.
    private IEnumerable<SocketConnection> Joined(Func<SocketConnection, bool>? filter)
    {
        foreach (var (_, connection) in _open)
            if (connection.IsConnected && (filter is null || filter(connection)))
                yield return connection;
    }

    private async Task AdmitAsync(ConnectionContext context, ConnectionDelegate next)
    {
        if (_stopping) return;
        if (Interlocked.Increment(ref _held) > Options.MaxConnections)
        {
            Interlocked.Decrement(ref _held);
            LogRefusal();
            return;
        }
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref _held);
        }
    }

    private async Task ServeAsync(ConnectionContext context, ConnectionDelegate next)
    {
        var (outcome, accept) = await UpgradeRequest.ReadAsync(context.Transport.Input, Options.Path, Options.HandshakeTimeout).ConfigureAwait(false);
        if (outcome == UpgradeRequest.Outcome.Other)
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        if (outcome != UpgradeRequest.Outcome.Upgrade) return;

        var remote = (context.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        var connection = new SocketConnection(this, context, remote);
        _open[connection.Id] = connection;
        try
        {
            // Checked after registering, so that CloseAll either sees this connection or this sees it stopping.
            if (!_stopping) await connection.RunAsync(accept!).ConfigureAwait(false);
        }
        finally
        {
            _open.TryRemove(connection.Id, out _);
        }
    }

    private void LogRefusal()
    {
        Interlocked.Increment(ref _refusedSinceLog);
        var now = DeadlineWheel.Now;
        var last = Volatile.Read(ref _lastRefusalLog);
        if (now - last < RefusalLogInterval.TotalMilliseconds || Interlocked.CompareExchange(ref _lastRefusalLog, now, last) != last) return;
        var refused = Interlocked.Exchange(ref _refusedSinceLog, 0);
        Log($"realtime: {Options.MaxConnections} connections held, the most allowed; refused {refused} new ones");
    }

    private static Task RefuseAsync(HttpContext context)
    {
        var query = context.Request.Query;
        var (code, message) =
            query["transport"] != "websocket" ? (0, "Transport unknown")
            : query["EIO"] != "4" ? (5, "Unsupported protocol version")
            // Upgrades from polling are not offered, so no session can exist to upgrade.
            : query.ContainsKey("sid") ? (1, "Session ID unknown")
            : (3, "Bad request");
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        return context.Response.WriteAsJsonAsync(new JsonObject { ["code"] = code, ["message"] = message });
    }

    /// <summary>Fine enough for the shortest deadline, coarse enough to cost nothing on an idle server.</summary>
    private static TimeSpan WheelTick(SocketServerOptions options)
    {
        var shortest = new[] { options.PingInterval, options.PingTimeout, options.ConnectTimeout }.Min();
        return TimeSpan.FromMilliseconds(Math.Clamp(shortest.TotalMilliseconds / 8, 5, 250));
    }

    internal Func<SocketConnection, JsonNode?, ValueTask<JsonNode?>>? FindHandler(string eventName) =>
        _handlers.GetValueOrDefault(eventName);

    internal void Log(string line) => _log(line);

    internal void OnJoined(SocketConnection connection)
    {
        Interlocked.Increment(ref _joined);
        try
        {
            Connected?.Invoke(connection);
        }
        catch (Exception e)
        {
            Log($"realtime: a connected listener failed for {connection.Id}: {e}");
        }
    }

    /// <summary>Called as a joined connection starts closing.</summary>
    internal void OnLeaving() => Interlocked.Decrement(ref _joined);

    internal void OnLeft(SocketConnection connection, string reason)
    {
        try
        {
            Disconnected?.Invoke(connection, reason);
        }
        catch (Exception e)
        {
            Log($"realtime: a disconnected listener failed for {connection.Id}: {e}");
        }
    }
}
