namespace Server.Realtime;

/// <summary>
/// One timer for the next deadline of every connection (the ping to send, the answer to a ping, the join, the end
/// of a closing handshake): a hashed wheel of slots, each holding the connections due within one tick in a list
/// threaded through the connections themselves, so that a held connection costs a few fields and no timer.
/// </summary>
internal sealed class DeadlineWheel : IDisposable
{
    private const int SlotCount = 512;

    private readonly SocketConnection?[] _slots = new SocketConnection?[SlotCount];
    private readonly Lock _gate = new();
    private readonly long _tick;
    private readonly Timer _timer;
    private readonly List<(SocketConnection Connection, Expiry What)> _due = [];
    private long _nextTick;
    private int _turning;

    public DeadlineWheel(TimeSpan tick)
    {
        _tick = Math.Max(1, (long)tick.TotalMilliseconds);
        _nextTick = Now / _tick;
        _timer = new Timer(static wheel => ((DeadlineWheel)wheel!).Turn(), this, tick, tick);
    }

    /// <summary>Milliseconds on a clock that never jumps.</summary>
    public static long Now => Environment.TickCount64;

    /// <summary>Runs <paramref name="change"/> on the connection's deadlines under the wheel's lock, then files the
    /// connection under its new due time.</summary>
    public void Update<T>(SocketConnection connection, T state, Action<SocketConnection, T> change)
    {
        lock (_gate)
        {
            change(connection, state);
            Link(connection);
        }
    }

    public void Remove(SocketConnection connection)
    {
        lock (_gate) Unlink(connection);
    }

    public void Dispose() => _timer.Dispose();

    private void Turn()
    {
        // Timer callbacks may overlap when one turn runs long; the next turn catches up instead.
        if (Interlocked.Exchange(ref _turning, 1) != 0) return;
        try
        {
            var now = Now;
            lock (_gate)
            {
                // Only whole ticks are turned, so every connection filed under one is due by now; those still
                // there with a later time are due on a later turn of the wheel.
                var current = now / _tick - 1;
                _nextTick = Math.Max(_nextTick, current - SlotCount + 1);
                for (; _nextTick <= current; _nextTick++)
                {
                    var connection = _slots[_nextTick % SlotCount];
                    while (connection is not null)
                    {
                        var next = connection.WheelNext;
                        if (connection.Due <= now)
                        {
                            var what = connection.Expire(now);
                            Link(connection);
                            if (what != Expiry.None) _due.Add((connection, what));
                        }
                        connection = next;
                    }
                }
            }
            // Sending and closing happen outside the lock: they take the connection's own.
            foreach (var (connection, what) in _due) connection.OnExpired(what);
        }
        finally
        {
            _due.Clear();
            Volatile.Write(ref _turning, 0);
        }
    }

    private void Link(SocketConnection connection)
    {
        Unlink(connection);
        if (connection.Due == long.MaxValue) return;
        // A time already past goes to the next slot to be turned, not to one a whole turn away.
        var tick = Math.Max(connection.Due / _tick, _nextTick);
        var slot = (int)(tick % SlotCount);
        var head = _slots[slot];
        connection.WheelSlot = slot;
        connection.WheelPrevious = null;
        connection.WheelNext = head;
        if (head is not null) head.WheelPrevious = connection;
        _slots[slot] = connection;
    }

    private void Unlink(SocketConnection connection)
    {
        if (connection.WheelSlot < 0) return;
        if (connection.WheelPrevious is { } previous) previous.WheelNext = connection.WheelNext;
        else _slots[connection.WheelSlot] = connection.WheelNext;
        if (connection.WheelNext is { } next) next.WheelPrevious = connection.WheelPrevious;
        connection.WheelSlot = -1;
        connection.WheelNext = connection.WheelPrevious = null;
    }
}

/// <summary>What a connection's deadline, once passed, asks of it.</summary>
internal enum Expiry
{
    None,
    SendPing,
    PingUnanswered,
    JoinMissing,
    CloseUnfinished,
}
