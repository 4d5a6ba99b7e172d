using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Platform;
using SocketIOClient;
using SocketIOClient.Common;

namespace Client.Desktop.Platform;

/// <summary>
/// The realtime channel over Socket.IO (WebSocket transport). The library calls back on pool threads, and its
/// "connected" callback can come after the first event of the connection; both are straightened out here: every
/// callback only queues, "open" is queued ahead of the first event of each connection, and <see cref="Pump"/>
/// delivers on the frame thread.
/// </summary>
public sealed class SocketIoChannel : IRealtimeChannel, IDisposable
{
    public static readonly TimeSpan DefaultReconnectDelayMax = TimeSpan.FromSeconds(5);

    private static readonly JsonSerializerOptions WireJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly SocketIO _socket;
    private readonly Uri _server;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, List<Action<RealtimeEvent>>> _handlers = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private Queue<RealtimeEvent> _arrived = new();
    private bool _openQueued;
    private bool _pumping;
    private bool _errorLogged;

    public SocketIoChannel(Uri server, Action<string> log) : this(server, log, DefaultReconnectDelayMax) { }

    public SocketIoChannel(Uri server, Action<string> log, TimeSpan reconnectDelayMax)
    {
        _server = server;
        _log = log;
        var options = new SocketIOOptions
        {
            Transport = TransportProtocol.WebSocket,
            Reconnection = true,
            // The library's default count gives up for good after about half a minute, without a word.
            ReconnectionAttempts = int.MaxValue,
            ReconnectionDelayMax = (int)reconnectDelayMax.TotalMilliseconds,
        };
        _socket = new SocketIO(server, options, services => services.AddSystemTextJson(WireJson));
        _socket.OnConnected += (_, _) => Arrived(null);
        _socket.OnDisconnected += (_, reason) => Disconnected(reason);
        _socket.OnReconnectError += (_, error) => Failed(error.Message);
        _socket.OnError += (_, message) => Failed(message);
        _socket.OnAny((name, context) =>
        {
            Arrived(new RealtimeEvent(name, ReadPayload(name, context.RawText)));
            return Task.CompletedTask;
        });
        _ = ConnectAsync();
    }

    public bool IsConnected => _socket.Connected;

    public void On(string eventName, Action<RealtimeEvent> handler)
    {
        if (!_handlers.TryGetValue(eventName, out var list))
            _handlers[eventName] = list = [];
        list.Add(handler);
    }

    public void Send(string eventName) => Emit(eventName, null);

    public void Send(string eventName, JsonObject payload) =>
        // Serialised now so that later changes by the caller to the same object cannot reach the wire.
        Emit(eventName, JsonSerializer.SerializeToElement(payload, WireJson));

    public void Pump()
    {
        // A handler that pumps again would deliver later events before the rest of this batch.
        if (_pumping)
            return;
        Queue<RealtimeEvent> batch;
        lock (_gate)
        {
            if (_arrived.Count == 0)
                return;
            batch = _arrived;
            _arrived = new Queue<RealtimeEvent>();
        }
        _pumping = true;
        try
        {
            Deliver(batch);
        }
        finally
        {
            _pumping = false;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _socket.Dispose();
        _stop.Dispose();
    }

    private void Deliver(Queue<RealtimeEvent> batch)
    {
        while (batch.TryDequeue(out var e))
        {
            if (!_handlers.TryGetValue(e.Name, out var list))
                continue;
            foreach (var handler in list.ToArray())
            {
                try
                {
                    handler(e);
                }
                catch (Exception ex)
                {
                    // One faulty handler must not cost the events queued behind it.
                    _log($"realtime: handler of \"{e.Name}\" failed: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }
    }

    private async Task ConnectAsync()
    {
        try
        {
            await _socket.ConnectAsync(_stop.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (_stop.IsCancellationRequested || ex is OperationCanceledException)
        {
        }
        catch (Exception ex)
        {
            _log($"realtime: connecting to {_server} stopped: {ex.Message}");
        }
    }

    private void Emit(string eventName, JsonElement? payload)
    {
        if (!_socket.Connected)
        {
            _log($"realtime: not connected, \"{eventName}\" dropped");
            return;
        }
        var sending = payload is { } data ? _socket.EmitAsync(eventName, [data]) : _socket.EmitAsync(eventName);
        sending.ContinueWith(t => _log($"realtime: sending \"{eventName}\" failed: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>Queues a server event, or "open" when <paramref name="e"/> is null, keeping "open" first per connection.</summary>
    private void Arrived(RealtimeEvent? e)
    {
        lock (_gate)
        {
            if (!_openQueued)
            {
                _openQueued = true;
                _errorLogged = false;
                _arrived.Enqueue(new RealtimeEvent(IRealtimeChannel.OpenEvent, null));
                _log($"realtime: connected to {_server}");
            }
            if (e is not null)
                _arrived.Enqueue(e);
        }
    }

    private void Disconnected(string reason)
    {
        lock (_gate)
            _openQueued = false;
        _log($"realtime: disconnected ({reason})");
    }

    private void Failed(string message)
    {
        bool first;
        lock (_gate)
        {
            _arrived.Enqueue(new RealtimeEvent(IRealtimeChannel.ErrorEvent, new JsonObject { ["message"] = message }));
            first = !_errorLogged;
            _errorLogged = true;
        }
        // Retries fail every few seconds while the server is away: one line per outage is enough.
        if (first)
            _log($"realtime: cannot reach {_server}: {message}");
    }

    private JsonObject? ReadPayload(string name, string rawText)
    {
        try
        {
            return JsonNode.Parse(rawText) is JsonArray { Count: > 1 } items && items[1] is JsonObject payload
                ? (JsonObject)payload.DeepClone()
                : null;
        }
        catch (JsonException ex)
        {
            _log($"realtime: unreadable payload of \"{name}\": {ex.Message}");
            return null;
        }
    }
}
