using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Server.Realtime;

/// <summary>
/// The realtime channel of the programme server: Socket.IO v5 over Engine.IO v4, WebSocket transport only,
/// main namespace only.
/// </summary>
public sealed class SocketServer
{
    private readonly Action<string> _log;
    private readonly ConcurrentDictionary<string, Func<SocketConnection, JsonNode?, ValueTask<JsonNode?>>> _handlers = new();
    private readonly ConcurrentDictionary<string, SocketConnection> _connections = new();
    private readonly ConcurrentDictionary<SocketConnection, byte> _open = new();

    public SocketServer(SocketServerOptions? options = null, Action<string>? log = null)
    {
        Options = options ?? new SocketServerOptions();
        Options.Validate();
        _log = log ?? (_ => { });
    }

    public SocketServerOptions Options { get; }

    /// <summary>A client joined the main namespace. Runs before any of its events is handled.</summary>
    public event Action<SocketConnection>? Connected;

    /// <summary>A client left, with the reason ("transport close", "ping timeout", ...), after its last handler ran.</summary>
    public event Action<SocketConnection, string>? Disconnected;

    /// <summary>The clients on the main namespace now.</summary>
    public IReadOnlyCollection<SocketConnection> Connections => _connections.Values.ToArray();

    public int Count => _connections.Count;

    /// <summary>The client on the main namespace with this id, or null once it has left.</summary>
    public SocketConnection? Find(string connectionId) => _connections.GetValueOrDefault(connectionId);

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
        ArgumentNullException.ThrowIfNull(eventName);
        var frame = PacketWriter.Event(eventName, payload);
        var queued = 0;
        foreach (var connection in _connections.Values)
        {
            if (filter is not null && !filter(connection)) continue;
            if (connection.Send(frame)) queued++;
        }
        return queued;
    }

    /// <summary>Serves the channel on <see cref="SocketServerOptions.Path"/> and closes every client when the app stops.</summary>
    public void MapTo(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.Zero });
        app.Map(Options.Path, HandleAsync);
        app.Lifetime.ApplicationStopping.Register(() => CloseAll("server shutting down"));
    }

    /// <summary>Drops every connection without telling the clients they were dismissed, so they reconnect.</summary>
    public void CloseAll(string reason)
    {
        // Dropped rather than closed with a handshake: the .NET client library ignores a close frame and
        // would sit on a dead connection for ever, while a dropped one makes it reconnect.
        foreach (var connection in _open.Keys)
            connection.Abort(reason);
    }

    private async Task HandleAsync(HttpContext context)
    {
        var query = context.Request.Query;
        if (query["transport"] != "websocket")
        {
            await RefuseAsync(context, 0, "Transport unknown").ConfigureAwait(false);
            return;
        }
        if (query["EIO"] != "4")
        {
            await RefuseAsync(context, 5, "Unsupported protocol version").ConfigureAwait(false);
            return;
        }
        if (query.ContainsKey("sid"))
        {
            // Upgrades from polling are not offered, so no session can exist to upgrade.
            await RefuseAsync(context, 1, "Session ID unknown").ConfigureAwait(false);
            return;
        }
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await RefuseAsync(context, 3, "Bad request").ConfigureAwait(false);
            return;
        }

        using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
        var connection = new SocketConnection(this, socket, context.Connection.RemoteIpAddress ?? IPAddress.None);
        _open[connection] = 0;
        try
        {
            await connection.RunAsync().ConfigureAwait(false);
        }
        finally
        {
            _open.TryRemove(connection, out _);
        }
    }

    private static Task RefuseAsync(HttpContext context, int code, string message)
    {
        context.Response.StatusCode = StatusCodes.Status400BadRequest;
        return context.Response.WriteAsJsonAsync(new JsonObject { ["code"] = code, ["message"] = message });
    }

    internal Func<SocketConnection, JsonNode?, ValueTask<JsonNode?>>? FindHandler(string eventName) =>
        _handlers.GetValueOrDefault(eventName);

    internal void Log(string line) => _log(line);

    internal void OnJoined(SocketConnection connection)
    {
        _connections[connection.Id] = connection;
        try
        {
            Connected?.Invoke(connection);
        }
        catch (Exception e)
        {
            Log($"realtime: a connected listener failed for {connection.Id}: {e}");
        }
    }

    /// <summary>Called as a connection starts closing, so broadcasts stop reaching it.</summary>
    internal void OnLeaving(SocketConnection connection) => _connections.TryRemove(connection.Id, out _);

    internal void OnLeft(SocketConnection connection, string reason)
    {
        _connections.TryRemove(connection.Id, out _);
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
