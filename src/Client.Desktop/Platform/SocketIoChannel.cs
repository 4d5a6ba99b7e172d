using System.Diagnostics;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Platform;
using Microsoft.Extensions.DependencyInjection;
using SocketIOClient;
using SocketIOClient.Common;
using SocketIOClient.Protocol.WebSocket;

namespace Client.Desktop.Platform;

/// <summary>
/// The realtime channel over Socket.IO (WebSocket transport, ws:// or wss://). The channel supervises its own
/// connection: one connection at a time, each a fresh library socket, and whenever it is not connected (refused,
/// unreadable, closed before or after the server's acknowledgement, silent, over the message size cap) it tries
/// again after a growing wait, for as long as it lives. The library calls back on pool threads, and its "connected"
/// callback can come after the first event of the connection; both are straightened out here: every callback only
/// queues, "open" is queued ahead of the first event of each connection, and <see cref="Pump"/> delivers on the
/// frame thread within a time budget.
/// </summary>
public sealed class SocketIoChannel : IRealtimeChannel, IDisposable
{
    public static readonly TimeSpan DefaultReconnectDelayMax = ReconnectBackoff.Cap;

    /// <summary>The longest a connection may take from the first byte to the server's acknowledgement.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long one <see cref="Pump"/> may spend in handlers: a fraction of a 60 Hz frame.</summary>
    public static readonly TimeSpan DeliveryBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>The largest message taken from the server, the same limit as the server's own for what it takes.</summary>
    public const int MaxMessageBytes = 1_000_000;

    private static readonly TimeSpan SilenceCheck = TimeSpan.FromMilliseconds(250);
    private static readonly JsonSerializerOptions WireJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Uri _server;
    private readonly Action<string> _log;
    private readonly TimeSpan _reconnectDelayMax;
    private readonly CertificatePin? _pin;
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, List<Action<RealtimeEvent>>> _handlers = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Task _supervision;
    private Queue<RealtimeEvent> _arrived = new();
    private Queue<RealtimeEvent> _delivering = new();
    private Connection? _current;
    private bool _pumping;
    private bool _failureLogged;
    private bool _dropLogged;

    public SocketIoChannel(Uri server, Action<string> log) : this(server, log, DefaultReconnectDelayMax) { }

    /// <param name="reconnectDelayMax">The longest wait between two tries.</param>
    /// <param name="pin">A certificate trusted for a wss:// server besides the system's roots, or null.</param>
    public SocketIoChannel(Uri server, Action<string> log, TimeSpan reconnectDelayMax, CertificatePin? pin = null)
    {
        _server = server;
        _log = log;
        _reconnectDelayMax = reconnectDelayMax;
        _pin = pin;
        _supervision = Task.Run(SuperviseAsync);
    }

    public bool IsConnected
    {
        get
        {
            lock (_gate)
                return _current is { Acknowledged: true } c && !c.Watch.HasEnded;
        }
    }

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
        lock (_gate)
        {
            if (_delivering.Count == 0)
                (_delivering, _arrived) = (_arrived, _delivering);
            else
                while (_arrived.TryDequeue(out var e))
                    _delivering.Enqueue(e);
        }
        if (_delivering.Count == 0)
            return;
        _pumping = true;
        try
        {
            var started = Stopwatch.GetTimestamp();
            do
                Deliver(_delivering.Dequeue());
            while (_delivering.Count > 0 && Stopwatch.GetElapsedTime(started) < DeliveryBudget);
        }
        finally
        {
            _pumping = false;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        // The supervision ends at once on the stop (it only ever waits on it); it closes the socket on its way out.
        if (_supervision.Wait(TimeSpan.FromSeconds(5)))
            _stop.Dispose();
    }

    private void Deliver(RealtimeEvent e)
    {
        if (!_handlers.TryGetValue(e.Name, out var list))
            return;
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

    private async Task SuperviseAsync()
    {
        var retry = 0;
        while (!_stop.IsCancellationRequested)
        {
            var upFor = await ConnectOnceAsync().ConfigureAwait(false);
            if (upFor >= ReconnectBackoff.Lasting)
                retry = 0;
            try
            {
                await Task.Delay(ReconnectBackoff.Delay(retry++, _reconnectDelayMax, Random.Shared.NextDouble()), _stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>One connection from the first try to its end; how long it was up (zero if it never came up).</summary>
    private async Task<TimeSpan> ConnectOnceAsync()
    {
        var connection = new Connection(new ConnectionWatch());
        connection.Socket = NewSocket(connection);
        lock (_gate)
            _current = connection;
        using var stopping = _stop.Token.Register(() => connection.Watch.End("closing"));
        try
        {
            if (!await AcknowledgedAsync(connection).ConfigureAwait(false))
                return TimeSpan.Zero;
            var since = Stopwatch.GetTimestamp();
            var reason = await EndOfAsync(connection.Watch).ConfigureAwait(false);
            if (!_stop.IsCancellationRequested)
                _log($"realtime: disconnected ({reason})");
            return Stopwatch.GetElapsedTime(since);
        }
        finally
        {
            lock (_gate)
                _current = null;
            connection.Socket.Dispose();
        }
    }

    private async Task<bool> AcknowledgedAsync(Connection connection)
    {
        using var attempt = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        var connecting = connection.Socket.ConnectAsync(attempt.Token);
        var timeout = Task.Delay(ConnectTimeout, attempt.Token);
        var first = await Task.WhenAny(connecting, connection.Watch.Ended, timeout).ConfigureAwait(false);
        if (first == connecting && connecting.IsCompletedSuccessfully && !connection.Watch.HasEnded)
        {
            Arrived(connection, null);
            return true;
        }
        attempt.Cancel();
        _ = connecting.ContinueWith(t => t.Exception, TaskContinuationOptions.OnlyOnFaulted);
        if (_stop.IsCancellationRequested)
            return false;
        Failed(first == connecting ? Reason(connecting.Exception)
            : first == timeout ? $"no answer within {ConnectTimeout.TotalSeconds:0} s"
            : connection.Watch.Ended.Result);
        return false;
    }

    private static async Task<string> EndOfAsync(ConnectionWatch watch)
    {
        while (true)
        {
            if (await Task.WhenAny(watch.Ended, Task.Delay(SilenceCheck)).ConfigureAwait(false) == watch.Ended)
                return await watch.Ended.ConfigureAwait(false);
            if (watch.IsSilent)
                watch.End("the server went silent");
        }
    }

    private SocketIO NewSocket(Connection connection)
    {
        var options = new SocketIOOptions
        {
            Transport = TransportProtocol.WebSocket,
            // The library's own retries stop for good after a faulty first connection; the supervision retries instead.
            Reconnection = false,
            ConnectionTimeout = ConnectTimeout,
        };
        var socket = new SocketIO(_server, options, services =>
        {
            services.AddSystemTextJson(WireJson);
            services.AddScoped<IWebSocketClientAdapter>(provider =>
                new WatchedWebSocketAdapter(provider.GetRequiredService<IWebSocketClient>(), connection.Watch, MaxMessageBytes));
            services.AddSingleton(new WebSocketOptions { RemoteCertificateValidationCallback = _pin is null ? null : _pin.Validate });
        });
        socket.OnConnected += (_, _) => Arrived(connection, null);
        socket.OnDisconnected += (_, reason) => connection.Watch.End(reason);
        socket.OnError += (_, message) => connection.Watch.End("refused: " + message);
        socket.OnAny((name, context) =>
        {
            Arrived(connection, new RealtimeEvent(name, ReadPayload(name, context.RawText)));
            return Task.CompletedTask;
        });
        return socket;
    }

    private void Emit(string eventName, JsonElement? payload)
    {
        Connection? connection;
        lock (_gate)
        {
            connection = _current is { Acknowledged: true } c && !c.Watch.HasEnded ? c : null;
            if (connection is null)
            {
                // Sends come every few seconds while the server is away: one line per outage is enough.
                if (!_dropLogged)
                    _log($"realtime: not connected, \"{eventName}\" dropped (and any other until connected)");
                _dropLogged = true;
                return;
            }
        }
        var sending = payload is { } data ? connection.Socket.EmitAsync(eventName, [data]) : connection.Socket.EmitAsync(eventName);
        sending.ContinueWith(t => _log($"realtime: sending \"{eventName}\" failed: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>Queues a server event, or "open" when <paramref name="e"/> is null, keeping "open" first per connection.</summary>
    private void Arrived(Connection connection, RealtimeEvent? e)
    {
        lock (_gate)
        {
            // A connection that is over may still call back; what it says no longer counts.
            if (_current != connection || connection.Watch.HasEnded)
                return;
            if (!connection.Acknowledged)
            {
                connection.Acknowledged = true;
                _failureLogged = false;
                _dropLogged = false;
                _arrived.Enqueue(new RealtimeEvent(IRealtimeChannel.OpenEvent, null));
                _log($"realtime: connected to {_server}");
            }
            if (e is not null)
                _arrived.Enqueue(e);
        }
    }

    private void Failed(string message)
    {
        bool first;
        lock (_gate)
        {
            _arrived.Enqueue(new RealtimeEvent(IRealtimeChannel.ErrorEvent, new JsonObject { ["message"] = message }));
            first = !_failureLogged;
            _failureLogged = true;
        }
        // Tries fail every few seconds while the server is away: one line per outage is enough.
        if (first)
            _log($"realtime: cannot reach {_server}: {message}");
    }

    /// <summary>The innermost cause, the one that says what went wrong ("Connection refused", the certificate's fault).</summary>
    private static string Reason(AggregateException? failure)
    {
        Exception? cause = failure?.GetBaseException();
        while (cause?.InnerException is { } inner)
            cause = inner;
        return cause?.Message ?? "the connection was refused";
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

    private sealed class Connection(ConnectionWatch watch)
    {
        public ConnectionWatch Watch { get; } = watch;
        public SocketIO Socket { get; set; } = null!;

        /// <summary>The server acknowledged the connect; written under the channel's lock.</summary>
        public bool Acknowledged { get; set; }
    }
}
