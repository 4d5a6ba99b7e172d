using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;

namespace Server.Realtime;

/// <summary>
/// The realtime channel of the programme server: Socket.IO v5 over Engine.IO v4, main namespace only. WebSocket
/// sessions are served on Kestrel's connections directly, below its HTTP layer; long-polling sessions through it, on
/// <see cref="MapTo"/>, until they upgrade to WebSocket.
/// </summary>
public sealed class SocketServer : IDisposable
{
    private static readonly TimeSpan RefusalLogInterval = TimeSpan.FromSeconds(10);

    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<string, Func<SocketConnection, JsonNode?, ValueTask<JsonNode?>>> _handlers = new();
    /// <summary>Every connection past its session request, joined or not, by id.</summary>
    private readonly ConcurrentDictionary<string, SocketConnection> _open = new();
    /// <summary>The sessions that started on long-polling, by the session id their requests name.</summary>
    private readonly ConcurrentDictionary<string, SocketConnection> _polling = new();
    private readonly Dictionary<IPAddress, int> _pollingFrom = new();
    private int _joined;
    private int _held;
    private volatile bool _stopping;
    private long _refusedSinceLog;
    private long _lastRefusalLog = long.MinValue / 2;
    private long _lastPollingCapLog = long.MinValue / 2;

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

    /// <summary>Sends an event already encoded (one that came over the cluster's bus) to every client the filter
    /// accepts. Returns how many clients it was queued for.</summary>
    public int Broadcast(EncodedEvent encoded, Func<SocketConnection, bool>? filter = null) => Send(encoded, Joined(filter));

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
    /// a connection that carries no session request goes on to the web application's HTTP handling. Layers put on
    /// <paramref name="listen"/> before this one may watch the bytes sent but must not change them: without
    /// <paramref name="secure"/>, a WebSocket writes its frames straight to its socket.</summary>
    public void Listen(ListenOptions listen, Action<ListenOptions>? secure = null)
    {
        ArgumentNullException.ThrowIfNull(listen);
        listen.Use(next => context => AdmitAsync(context, next));
        secure?.Invoke(listen);
        var plain = secure is null;
        listen.Use(next => context => ServeAsync(context, next, plain));
    }

    /// <summary>Serves the long-polling sessions on <see cref="SocketServerOptions.Path"/>, refuses the other requests
    /// there (old protocol versions, unknown sessions) as Socket.IO servers do, and closes every client when the app
    /// stops. No cross-origin access is granted: our peers are no web pages.</summary>
    public void MapTo(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.Map(Options.Path, ServeHttpAsync);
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

    /// <param name="plain">No layer lies between the connection cap and here.</param>
    private async Task ServeAsync(ConnectionContext context, ConnectionDelegate next, bool plain)
    {
        var (outcome, accept, sid) = await UpgradeRequest.ReadAsync(context.Transport.Input, Options.Path, Options.HandshakeTimeout,
            CanUpgrade).ConfigureAwait(false);
        if (outcome == UpgradeRequest.Outcome.Other)
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        if (outcome != UpgradeRequest.Outcome.Upgrade) return;
        if (sid is not null)
        {
            // Found a moment ago; one that has ended or begun another upgrade since just closes this connection.
            if (_polling.TryGetValue(sid, out var polling)) await polling.UpgradeAsync(context, accept!, BareSocket(context, plain)).ConfigureAwait(false);
            return;
        }

        var connection = new SocketConnection(this, context, Unmapped((context.RemoteEndPoint as IPEndPoint)?.Address), BareSocket(context, plain));
        _open[connection.Id] = connection;
        // Checked after registering, so that CloseAll either sees this connection or this sees it stopping.
        if (!_stopping) await connection.RunAsync(accept!).ConfigureAwait(false);
        else Forget(connection);
    }

    /// <summary>The connection's socket when what is written to it reaches the peer unchanged, with no TLS on it;
    /// null otherwise.</summary>
    private static Socket? BareSocket(ConnectionContext context, bool plain) =>
        plain && context.Features.Get<ITlsConnectionFeature>() is null ? context.Features.Get<IConnectionSocketFeature>()?.Socket : null;

    private bool CanUpgrade(string sid) => _polling.TryGetValue(sid, out var connection) && connection.CanUpgrade;

    private static IPAddress Unmapped(IPAddress? address) =>
        address is null ? IPAddress.None : address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>A session is over: its last handler has run and it is told to nobody any more.</summary>
    internal void Forget(SocketConnection connection)
    {
        _open.TryRemove(connection.Id, out _);
        if (!_polling.TryRemove(connection.EngineId, out _)) return;
        lock (_pollingFrom)
        {
            if (_pollingFrom[connection.RemoteAddress] == 1) _pollingFrom.Remove(connection.RemoteAddress);
            else _pollingFrom[connection.RemoteAddress]--;
        }
    }

    private Task ServeHttpAsync(HttpContext http)
    {
        var query = http.Request.Query;
        var transport = query["transport"];
        if (transport != "polling" && transport != "websocket") return RefuseAsync(http, 0, "Transport unknown");
        if (query["EIO"] != "4") return RefuseAsync(http, 5, "Unsupported protocol version");
        var sid = query["sid"];
        if (sid.Count > 1) return RefuseAsync(http, 3, "Bad request");
        if (sid.Count == 1)
        {
            if (!_polling.TryGetValue(sid[0]!, out var session)) return RefuseAsync(http, 1, "Session ID unknown");
            if (transport != "polling") return RefuseAsync(http, 3, "Bad request");
            return HttpMethods.IsGet(http.Request.Method) ? session.PollAsync(http)
                : HttpMethods.IsPost(http.Request.Method) ? session.PostAsync(http)
                : RefuseAsync(http, 2, "Bad handshake method");
        }
        // A WebSocket that reached this far did not ask for its upgrade properly.
        if (transport != "polling") return RefuseAsync(http, 3, "Bad request");
        if (!HttpMethods.IsGet(http.Request.Method)) return RefuseAsync(http, 2, "Bad handshake method");
        return OpenPollingAsync(http);
    }

    private async Task OpenPollingAsync(HttpContext http)
    {
        if (_stopping)
        {
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        var remote = Unmapped(http.Connection.RemoteIpAddress);
        var cap = Options.PollingSessionsPerAddress?.Invoke(remote) ?? int.MaxValue;
        lock (_pollingFrom)
        {
            var held = _pollingFrom.GetValueOrDefault(remote);
            if (held >= cap)
            {
                LogPollingCap(remote, cap);
                http.Response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }
            _pollingFrom[remote] = held + 1;
        }
        var connection = new SocketConnection(this, null, remote);
        _polling[connection.EngineId] = connection;
        _open[connection.Id] = connection;
        if (_stopping)
        {
            Forget(connection);
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        _ = connection.RunPollingAsync();
        var open = connection.PollingHandshake;
        http.Response.ContentType = "text/plain; charset=UTF-8";
        http.Response.ContentLength = open.Length;
        await http.Response.Body.WriteAsync(open).ConfigureAwait(false);
    }

    private void LogPollingCap(IPAddress remote, int cap)
    {
        if (!LogDue(ref _lastPollingCapLog)) return;
        Log($"realtime: {remote} holds {cap} polling sessions, the most one address may; further ones refused");
    }

    private void LogRefusal()
    {
        Interlocked.Increment(ref _refusedSinceLog);
        if (!LogDue(ref _lastRefusalLog)) return;
        var refused = Interlocked.Exchange(ref _refusedSinceLog, 0);
        Log($"realtime: {Options.MaxConnections} connections held, the most allowed; refused {refused} new ones");
    }

    /// <summary>Whether a refusal line may be written now, at most one each <see cref="RefusalLogInterval"/>; the caller
    /// that wins the turn moves <paramref name="lastLog"/> on.</summary>
    private static bool LogDue(ref long lastLog)
    {
        var now = DeadlineWheel.Now;
        var last = Volatile.Read(ref lastLog);
        return now - last >= RefusalLogInterval.TotalMilliseconds && Interlocked.CompareExchange(ref lastLog, now, last) == last;
    }

    /// <summary>A Socket.IO refusal: the status, and the code and message in a JSON body.</summary>
    internal static Task RefuseAsync(HttpContext context, int code, string message, int status = StatusCodes.Status400BadRequest)
    {
        context.Response.StatusCode = status;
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
