using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Server.Events;

namespace Server.Hosting;

/// <summary>
/// Stands first on a listener, below TLS and HTTP: holds each remote address to its cap of connections, and closes a
/// connection that leaves what is sent to it untaken for longer than the send deadline.
/// Kestrel's own minimum response rate cannot do the second: it is averaged over the whole response, so a reader that
/// took a few megabytes quickly (a sponsor video into the socket buffers) has earned hours before it is found slow.
/// Here the clock runs only while a send waits for the reader, and starts again whenever the reader takes something.
/// </summary>
public sealed class ConnectionGuard : IDisposable
{
    private readonly string _listener;
    private readonly ListenerLimits _limits;
    private readonly LogThrottle _log;
    private readonly Dictionary<IPAddress, int> _held = new();
    private readonly HashSet<Watched> _open = [];
    private readonly object _gate = new();
    private readonly ITimer _watchdog;
    private readonly long _deadlineTicks;
    private readonly TimeProvider _time;

    public ConnectionGuard(string listener, ListenerLimits limits, Action<string> log, TimeProvider time)
    {
        _listener = listener;
        _limits = limits;
        _log = new LogThrottle(log, time, LogThrottle.DefaultInterval);
        _time = time;
        _deadlineTicks = (long)(limits.SendDeadline.TotalSeconds * time.TimestampFrequency);
        var tick = TimeSpan.FromTicks(Math.Clamp(limits.SendDeadline.Ticks / 4, TimeSpan.FromMilliseconds(50).Ticks, TimeSpan.TicksPerSecond));
        _watchdog = time.CreateTimer(_ => CloseStalled(), null, tick, tick);
    }

    public ListenerLimits Limits => _limits;

    /// <summary>"realtime", "pictures" or "admin".</summary>
    public string Listener => _listener;

    /// <summary>Connections held now from <paramref name="address"/>.</summary>
    public int Held(IPAddress address)
    {
        lock (_gate)
            return _held.GetValueOrDefault(address);
    }

    public async Task HandleAsync(ConnectionContext context, ConnectionDelegate next)
    {
        var from = (context.RemoteEndPoint as IPEndPoint)?.Address is { } address
            ? (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address)
            : IPAddress.None;
        var cap = _limits.CapFor(from);
        lock (_gate)
        {
            var held = _held.GetValueOrDefault(from);
            if (held >= cap)
            {
                _log.Write($"cap {from}", $"{_listener}: {from} holds {cap} connections, the most one address may; further ones closed");
                return;
            }
            _held[from] = held + 1;
        }
        var transport = context.Transport;
        var watched = new Watched(context, from, transport.Output, _time);
        lock (_gate)
            _open.Add(watched);
        context.Transport = new Pipe(transport.Input, watched);
        try
        {
            await next(context);
        }
        finally
        {
            context.Transport = transport;
            lock (_gate)
            {
                _open.Remove(watched);
                if (_held[from] == 1) _held.Remove(from);
                else _held[from]--;
            }
        }
    }

    private void CloseStalled()
    {
        var now = _time.GetTimestamp();
        List<Watched>? stalled = null;
        lock (_gate)
        {
            foreach (var w in _open)
                if (w.WaitingSince is var since and not 0 && now - since > _deadlineTicks)
                    (stalled ??= []).Add(w);
        }
        if (stalled is null) return;
        foreach (var w in stalled)
        {
            w.Context.Abort(new ConnectionAbortedException("the peer took nothing within the send deadline"));
            _log.Write($"stalled {w.From}", $"{_listener}: closed a connection from {w.From} that took nothing for {_limits.SendDeadline.TotalSeconds:0.#} s");
        }
    }

    public void Dispose() => _watchdog.Dispose();

    private sealed class Pipe(PipeReader input, PipeWriter output) : IDuplexPipe
    {
        public PipeReader Input { get; } = input;
        public PipeWriter Output { get; } = output;
    }

    /// <summary>The connection's output; notes when a send starts waiting for the reader and when it stops.</summary>
    private sealed class Watched(ConnectionContext context, IPAddress from, PipeWriter inner, TimeProvider time) : PipeWriter
    {
        private long _waitingSince;

        public ConnectionContext Context { get; } = context;
        public IPAddress From { get; } = from;
        public long WaitingSince => Volatile.Read(ref _waitingSince);

        public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default) =>
            Timed(inner.FlushAsync(cancellationToken));

        public override ValueTask<FlushResult> WriteAsync(ReadOnlyMemory<byte> source, CancellationToken cancellationToken = default) =>
            Timed(inner.WriteAsync(source, cancellationToken));

        private ValueTask<FlushResult> Timed(ValueTask<FlushResult> flush) => flush.IsCompleted ? flush : Waited(flush);

        private async ValueTask<FlushResult> Waited(ValueTask<FlushResult> flush)
        {
            Volatile.Write(ref _waitingSince, time.GetTimestamp());
            try
            {
                return await flush.ConfigureAwait(false);
            }
            finally
            {
                Volatile.Write(ref _waitingSince, 0);
            }
        }

        public override void Advance(int bytes) => inner.Advance(bytes);
        public override Memory<byte> GetMemory(int sizeHint = 0) => inner.GetMemory(sizeHint);
        public override Span<byte> GetSpan(int sizeHint = 0) => inner.GetSpan(sizeHint);
        public override void CancelPendingFlush() => inner.CancelPendingFlush();
        public override void Complete(Exception? exception = null) => inner.Complete(exception);
        public override ValueTask CompleteAsync(Exception? exception = null) => inner.CompleteAsync(exception);
        public override bool CanGetUnflushedBytes => inner.CanGetUnflushedBytes;
        public override long UnflushedBytes => inner.UnflushedBytes;
    }
}
