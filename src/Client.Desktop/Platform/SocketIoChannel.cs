using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Platform;

namespace Client.Desktop.Platform;

/// <summary>
/// The realtime channel over Socket.IO (WebSocket transport, ws:// or wss://), and the supervision of its connection:
/// one connection at a time, each a fresh <see cref="SocketIoConnection"/>, and whenever it is not connected (refused,
/// unreadable, unanswered, closed before or after the server's acknowledgement, silent, over the message size cap)
/// it tries again after a growing wait, for as long as it lives. The supervision is a timer that looks at the
/// connection every quarter second and as soon as one ends; each look decides afresh from the state and the clock
/// (a try past its deadline is given up; with no connection and the wait over, a new try starts), never waits on
/// the library and lets no fault through, so the channel can never be down with no try under way or due. The
/// library calls back on pool threads, and its "connected" callback can come after the first event of the
/// connection; both are straightened out here: every callback only queues in the <see cref="ChannelInbox"/>,
/// <see cref="IRealtimeChannel.OpenEvent"/> ahead of the first event of each connection, and <see cref="Pump"/> delivers on the frame thread. A server that
/// sends more than the inbox holds is flooding: its connection is dropped and a new one made. What the log says of
/// an outage is the <see cref="OutageLog"/>'s.
/// </summary>
public sealed class SocketIoChannel : IRealtimeChannel, IDisposable
{
    public static readonly TimeSpan DefaultReconnectDelayMax = ReconnectBackoff.Cap;

    /// <summary>The longest a try may take from the first byte to the server's acknowledgement.</summary>
    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long one <see cref="Pump"/> may spend in handlers.</summary>
    public static readonly TimeSpan DeliveryBudget = ChannelInbox.DeliveryBudget;

    private static readonly TimeSpan Look = TimeSpan.FromMilliseconds(250);

    private readonly SocketIoEndpoint _endpoint;
    private readonly Action<string> _log;
    private readonly TimeSpan _reconnectDelayMax;
    private readonly object _gate = new();
    private readonly Timer _timer;
    private readonly ChannelInbox _inbox;

    // Used under _gate.
    private readonly OutageLog _outage;
    private bool _stopped;
    private SocketIoConnection? _current;
    private int _retry;
    private long _nextTry;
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
        _inbox = new ChannelInbox(limits ?? IncomingLimits.Default, log);
        _endpoint = new SocketIoEndpoint(server, connectTimeout ?? DefaultConnectTimeout, pin);
        _log = log;
        _reconnectDelayMax = reconnectDelayMax;
        _outage = new OutageLog(server);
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

    public void On(string eventName, Action<RealtimeEvent> handler) => _inbox.On(eventName, handler);

    public void Send(string eventName) => Emit(eventName, null);

    public void Send(string eventName, JsonObject payload) =>
        // Serialised now so that later changes by the caller to the same object cannot reach the wire.
        Emit(eventName, JsonSerializer.SerializeToElement(payload, SocketIoConnection.WireJson));

    public void Pump() => _inbox.Pump();

    public void Dispose()
    {
        SocketIoConnection? current;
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
        SocketIoConnection? ended = null, started = null;
        var lines = new List<string>();
        lock (_gate)
        {
            if (_stopped)
                return;
            var now = Stopwatch.GetTimestamp();
            if (_current is { } c)
            {
                if (!c.Acknowledged && Stopwatch.GetElapsedTime(c.Started, now) >= _endpoint.ConnectTimeout)
                    c.Watch.End(_endpoint.NoAnswer);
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
                started = _current = new SocketIoConnection(new ConnectionWatch(), now);
                // Seen at once, not at the next look, so that the wait before the next try starts from the end.
                started.Watch.Ended.ContinueWith(_ => LookNow(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            }
            // The next look comes when the wait or the try's deadline is over, a quarter second from now at the latest.
            var due = _current switch
            {
                null => Stopwatch.GetElapsedTime(now, _nextTry),
                { Acknowledged: false } trying => _endpoint.ConnectTimeout - Stopwatch.GetElapsedTime(trying.Started, now),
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
            Task.Run(() => started.Open(_endpoint, (e, bytes) => Arrived(started, e, bytes), Say));
    }

    /// <summary>Takes note of a connection that is over and sets when the next try is due; under the lock.</summary>
    private void Ended(SocketIoConnection c, long now, List<string> lines)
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
            _inbox.AddLocal(new RealtimeEvent(IRealtimeChannel.ErrorEvent, new JsonObject { ["message"] = reason }));
            if (_outage.Failed(reason, now) is { } line)
                lines.Add(line);
        }
        var wait = ReconnectBackoff.Delay(_retry++, _reconnectDelayMax, Random.Shared.NextDouble());
        _nextTry = now + (long)(wait.TotalSeconds * Stopwatch.Frequency);
    }

    private void Emit(string eventName, JsonElement? payload)
    {
        SocketIoConnection? connection;
        string? dropped = null;
        lock (_gate)
        {
            connection = _current is { Acknowledged: true } c && !c.Watch.HasEnded ? c : null;
            if (connection is null)
                dropped = _outage.Dropped(eventName);
        }
        if (connection is null)
        {
            if (dropped is not null)
                _log(dropped);
            return;
        }
        var sending = payload is { } data ? connection.Socket!.EmitAsync(eventName, [data]) : connection.Socket!.EmitAsync(eventName);
        sending.ContinueWith(t => Say($"realtime: sending \"{eventName}\" failed: {t.Exception?.GetBaseException().Message}"),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>Queues a server event, or <see cref="IRealtimeChannel.OpenEvent"/> when <paramref name="e"/> is null, keeping it first per connection.</summary>
    private void Arrived(SocketIoConnection connection, RealtimeEvent? e, long bytes)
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
                _outage.Connected();
                _inbox.AddLocal(new RealtimeEvent(IRealtimeChannel.OpenEvent, null));
                opened = true;
            }
            if (e is not null && !_inbox.TryAdd(e, bytes))
            {
                // A flood: what it left undelivered goes with the connection, and the supervision makes a new one.
                var (events, held) = _inbox.Clear();
                connection.Watch.End($"the server sent more than the frame thread takes: {events} events, {held} bytes undelivered");
            }
        }
        if (opened)
            Say($"realtime: connected to {_endpoint.Server}");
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
}
