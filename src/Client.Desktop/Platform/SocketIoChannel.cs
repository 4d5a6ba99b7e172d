using System.Diagnostics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Core;
using Client.Platform;
using Microsoft.Extensions.DependencyInjection;
using SocketIOClient;
using SocketIOClient.Common;
using SocketIOClient.Protocol.WebSocket;

namespace Client.Desktop.Platform;

/// <summary>
/// The realtime channel over Socket.IO (WebSocket transport, ws:// or wss://). The channel supervises its own
/// connection: one connection at a time, each a fresh library socket, and whenever it is not connected (refused,
/// unreadable, unanswered, closed before or after the server's acknowledgement, silent, over the message size cap)
/// it tries again after a growing wait, for as long as it lives. The supervision is a timer that looks at the
/// connection every quarter second and as soon as one ends; each look decides afresh from the state and the clock
/// (a try past its deadline is given up; with no connection and the wait over, a new try starts), never waits on
/// the library and lets no fault through, so the channel can never be down with no try under way or due. The
/// library calls back on pool threads, and its "connected" callback can come after the first event of the
/// connection; both are straightened out here: every callback only queues, "open" is queued ahead of the first
/// event of each connection, and <see cref="Pump"/> delivers on the frame thread within a time budget. What waits
/// for the frame thread is bounded (<see cref="IncomingQueue"/>): a server that sends more than that is flooding,
/// and its connection is dropped and a new one made; of the events where only the latest counts, a frame handles
/// the last that came.
/// </summary>
public sealed class SocketIoChannel : IRealtimeChannel, IDisposable
{
    public static readonly TimeSpan DefaultReconnectDelayMax = ReconnectBackoff.Cap;

    /// <summary>The longest a try may take from the first byte to the server's acknowledgement.</summary>
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long one <see cref="Pump"/> may spend in handlers: a fraction of a 60 Hz frame.</summary>
    public static readonly TimeSpan DeliveryBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>The largest message taken from the server, the same limit as the server's own for what it takes.</summary>
    public const int MaxMessageBytes = IncomingLimits.MaxMessageBytes;

    /// <summary>While the server stays away, a line that the tries go on, this often.</summary>
    public static readonly TimeSpan StillFailingLine = TimeSpan.FromMinutes(1);

    private static readonly TimeSpan Look = TimeSpan.FromMilliseconds(250);
    private static readonly JsonSerializerOptions WireJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Uri _server;
    private readonly Action<string> _log;
    private readonly TimeSpan _reconnectDelayMax;
    private readonly TimeSpan _connectTimeout;
    private readonly CertificatePin? _pin;
    private readonly Dictionary<string, List<Action<RealtimeEvent>>> _handlers = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Timer _timer;
    private readonly IncomingQueue _incoming;
    private bool _pumping;

    // Written under _gate.
    private bool _stopped;
    private Connection? _current;
    private int _retry;
    private long _nextTry;
    private Outage _outage;
    private bool _dropLogged;
    private string? _lastFault;

    // Looks asked for and not yet made; only the caller that raised it from zero looks.
    private int _looksWanted;

    public SocketIoChannel(Uri server, Action<string> log) : this(server, log, DefaultReconnectDelayMax) { }

    /// <param name="reconnectDelayMax">The longest wait between two tries.</param>
    /// <param name="pin">A certificate trusted for a wss:// server besides the system's roots, or null.</param>
    /// <param name="connectTimeout">The longest a try may wait for the server's acknowledgement; <see cref="DefaultConnectTimeout"/> when null.</param>
    /// <param name="limits">What may wait undelivered; <see cref="IncomingLimits.Default"/> when null.</param>
    public SocketIoChannel(Uri server, Action<string> log, TimeSpan reconnectDelayMax, CertificatePin? pin = null, TimeSpan? connectTimeout = null,
        IncomingLimits? limits = null)
    {
        _incoming = new IncomingQueue(limits ?? IncomingLimits.Default, LatestOnlyReplies.Names);
        _server = server;
        _log = log;
        _reconnectDelayMax = reconnectDelayMax;
        _connectTimeout = connectTimeout ?? DefaultConnectTimeout;
        _pin = pin;
        _outage = new Outage(server);
        _timer = new Timer(_ => LookNow(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _timer.Change(TimeSpan.Zero, Look);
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
        // What comes while this frame delivers waits for the next one, so one frame handles one event of a kind
        // where only the latest counts.
        var mark = _incoming.Mark;
        _pumping = true;
        try
        {
            var started = Stopwatch.GetTimestamp();
            while (_incoming.TryTake(mark, out var e))
            {
                Deliver(e);
                if (Stopwatch.GetElapsedTime(started) >= DeliveryBudget)
                    break;
            }
        }
        finally
        {
            _pumping = false;
        }
    }

    public void Dispose()
    {
        Connection? current;
        lock (_gate)
        {
            if (_stopped)
                return;
            _stopped = true;
            current = _current;
            _current = null;
        }
        _timer.Dispose();
        current?.Close(Say);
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

    /// <summary>Makes a look at the connection now, or has the look under way make another one.</summary>
    private void LookNow()
    {
        if (Interlocked.Increment(ref _looksWanted) != 1)
            return;
        do
        {
            try
            {
                LookOnce();
            }
            catch (Exception e)
            {
                // Nothing here is expected to throw; whatever did, the next look decides afresh.
                SayFault($"realtime: supervision fault: {e.GetType().Name}: {e.Message}");
            }
        }
        while (Interlocked.Decrement(ref _looksWanted) != 0);
    }

    private void LookOnce()
    {
        Connection? ended = null, started = null;
        var lines = new List<string>();
        lock (_gate)
        {
            if (_stopped)
                return;
            var now = Stopwatch.GetTimestamp();
            if (_current is { } c)
            {
                if (!c.Acknowledged && Stopwatch.GetElapsedTime(c.Started, now) >= _connectTimeout)
                    c.Watch.End($"no answer within {_connectTimeout.TotalSeconds:0.#} s");
                else if (c.Acknowledged && c.Watch.IsSilent)
                    c.Watch.End("the server went silent");
                if (c.Watch.HasEnded)
                {
                    ended = c;
                    _current = null;
                    Ended(c, now, lines);
                }
            }
            if (_current is null && now >= _nextTry)
            {
                started = _current = new Connection(new ConnectionWatch(), now);
                // Seen at once, not at the next look, so that the wait before the next try starts from the end.
                started.Watch.Ended.ContinueWith(_ => LookNow(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            }
            // The next look comes when the wait or the try's deadline is over, a quarter second from now at the latest.
            var due = _current switch
            {
                null => Stopwatch.GetElapsedTime(now, _nextTry),
                { Acknowledged: false } trying => _connectTimeout - Stopwatch.GetElapsedTime(trying.Started, now),
                _ => Look,
            };
            _timer.Change(due < TimeSpan.Zero ? TimeSpan.Zero : due > Look ? Look : due, Look);
        }
        foreach (var line in lines)
            Say(line);
        // The library is only ever called off the look, so that nothing it does can hold the supervision up.
        if (ended is not null)
            Task.Run(() => ended.Close(Say));
        if (started is not null)
            Task.Run(() => Open(started));
    }

    /// <summary>Takes note of a connection that is over and sets when the next try is due; under the lock.</summary>
    private void Ended(Connection c, long now, List<string> lines)
    {
        var reason = c.Watch.Ended.Result;
        if (c.Acknowledged)
        {
            lines.Add($"realtime: disconnected ({reason})");
            if (Stopwatch.GetElapsedTime(c.AcknowledgedAt, now) >= ReconnectBackoff.Lasting)
                _retry = 0;
        }
        else
        {
            _incoming.AddLocal(new RealtimeEvent(IRealtimeChannel.ErrorEvent, new JsonObject { ["message"] = reason }));
            if (_outage.Failed(reason, now) is { } line)
                lines.Add(line);
        }
        var wait = ReconnectBackoff.Delay(_retry++, _reconnectDelayMax, Random.Shared.NextDouble());
        _nextTry = now + (long)(wait.TotalSeconds * Stopwatch.Frequency);
    }

    private void Open(Connection connection)
    {
        try
        {
            connection.Open(NewSocket).ContinueWith(connecting =>
            {
                if (connecting.IsCompletedSuccessfully)
                    Arrived(connection, null);
                else
                    connection.Watch.End(Reason(connecting.Exception));
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            connection.Watch.End($"cannot open the connection: {e.GetType().Name}: {e.Message}");
        }
    }

    private SocketIO NewSocket(Connection connection)
    {
        var options = new SocketIOOptions
        {
            Transport = TransportProtocol.WebSocket,
            // The library's own retries stop for good after a faulty first connection; the supervision retries instead.
            Reconnection = false,
            // A backstop only: the supervision gives a try up at its own deadline, before this one.
            ConnectionTimeout = _connectTimeout * 2,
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
            Arrived(connection, new RealtimeEvent(name, ReadPayload(name, context.RawText)), Encoding.UTF8.GetByteCount(context.RawText));
            return Task.CompletedTask;
        });
        return socket;
    }

    private void Emit(string eventName, JsonElement? payload)
    {
        Connection? connection;
        var firstDrop = false;
        lock (_gate)
        {
            connection = _current is { Acknowledged: true } c && !c.Watch.HasEnded ? c : null;
            if (connection is null)
            {
                firstDrop = !_dropLogged;
                _dropLogged = true;
            }
        }
        if (connection is null)
        {
            // Sends come every few seconds while the server is away: one line per outage is enough.
            if (firstDrop)
                _log($"realtime: not connected, \"{eventName}\" dropped (and any other until connected)");
            return;
        }
        var sending = payload is { } data ? connection.Socket!.EmitAsync(eventName, [data]) : connection.Socket!.EmitAsync(eventName);
        sending.ContinueWith(t => Say($"realtime: sending \"{eventName}\" failed: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>Queues a server event, or "open" when <paramref name="e"/> is null, keeping "open" first per connection.</summary>
    private void Arrived(Connection connection, RealtimeEvent? e, long bytes = 0)
    {
        var opened = false;
        lock (_gate)
        {
            // A connection that is over may still call back; what it says no longer counts.
            if (_current != connection || connection.Watch.HasEnded)
                return;
            if (!connection.Acknowledged)
            {
                connection.Acknowledged = true;
                connection.AcknowledgedAt = Stopwatch.GetTimestamp();
                _outage = new Outage(_server);
                _dropLogged = false;
                _incoming.AddLocal(new RealtimeEvent(IRealtimeChannel.OpenEvent, null));
                opened = true;
            }
            if (e is not null && !_incoming.TryAdd(e, bytes))
            {
                // A flood: what it left undelivered goes with the connection, and the supervision makes a new one.
                var (events, held) = _incoming.Clear();
                connection.Watch.End($"the server sent more than the frame thread takes: {events} events, {held} bytes undelivered");
            }
        }
        if (opened)
            Say($"realtime: connected to {_server}");
    }

    /// <summary>Writes a line of the supervision's; the log is the caller's, and whatever it does costs no try.</summary>
    private void Say(string line)
    {
        try
        {
            _log(line);
        }
        catch (Exception)
        {
            // A log that cannot be written (a full disk under standard error) must not stop the supervision.
        }
    }

    /// <summary>As <see cref="Say"/>, once for a fault that repeats at every look.</summary>
    private void SayFault(string line)
    {
        lock (_gate)
        {
            if (line == _lastFault)
                return;
            _lastFault = line;
        }
        Say(line);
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
            Say($"realtime: unreadable payload of \"{name}\": {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The failed tries since the channel was last up, and what the log has said of them: the first failure, every
    /// change of cause, and a line a minute while the cause stays the same, so the log shows that the tries go on.
    /// </summary>
    private sealed class Outage(Uri server)
    {
        private int _tries;
        private string? _cause;
        private long _lastLine;

        /// <returns>The line to log for this failure, or null.</returns>
        public string? Failed(string cause, long now)
        {
            _tries++;
            string? line = null;
            if (_tries == 1 || cause != _cause)
                line = $"realtime: cannot reach {server}: {cause}";
            else if (Stopwatch.GetElapsedTime(_lastLine, now) >= StillFailingLine)
                line = $"realtime: still cannot reach {server} after {_tries} tries: {cause}";
            _cause = cause;
            if (line is not null)
                _lastLine = now;
            return line;
        }
    }

    /// <summary>
    /// One connection from its first try to its end. Its library socket is made and closed under its own lock, so
    /// that a connection closed before its socket is made never makes one.
    /// </summary>
    private sealed class Connection(ConnectionWatch watch, long started)
    {
        private readonly object _life = new();
        private readonly CancellationTokenSource _attempt = new();
        private bool _closed;

        public ConnectionWatch Watch { get; } = watch;
        public long Started { get; } = started;
        public SocketIO? Socket { get; private set; }

        /// <summary>The server acknowledged the connect; written under the channel's lock.</summary>
        public bool Acknowledged { get; set; }

        public long AcknowledgedAt { get; set; }

        /// <summary>Makes the socket and starts its connect; a connection already closed starts nothing.</summary>
        public Task Open(Func<Connection, SocketIO> newSocket)
        {
            lock (_life)
            {
                if (_closed)
                    return Task.CompletedTask;
                Socket = newSocket(this);
                return Socket.ConnectAsync(_attempt.Token);
            }
        }

        public void Close(Action<string> say)
        {
            lock (_life)
            {
                if (_closed)
                    return;
                _closed = true;
            }
            Watch.End("closing");
            try
            {
                _attempt.Cancel();
                Socket?.Dispose();
            }
            catch (Exception e)
            {
                say($"realtime: closing a connection failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
