using System.Collections.Concurrent;
using Server.Events;

namespace Server.Programme.Wire;

/// <summary>Drops a connection's programme inputs beyond a number per second (a client resends every 3.5 s, so ten a
/// second is already a fault), and says so once per connection. An input costs one lock-free lookup and one
/// compare-and-swap on its connection's window, however many connections there are.</summary>
public sealed class FloodGuard(TimeProvider time, Action<string> log, int perSecond = FloodGuard.DefaultPerSecond)
{
    public const int DefaultPerSecond = 10;

    /// <summary>Below this many windows none is pruned: they cost less than walking them.</summary>
    public const int PruneAbove = 4096;

    /// <summary>A window quiet for this long is dropped, and its connection's log mark with it.</summary>
    public const int QuietSeconds = 60;

    private readonly ConcurrentDictionary<string, Window> _windows = new();
    private int _count;
    private long _prunedAt;

    /// <summary>Windows held now.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>One connection's second: its number in the high half, the inputs counted in it in the low half.</summary>
    private sealed class Window
    {
        public long State;
        public int Logged;

        public long Second => Volatile.Read(ref State) >> 32;

        public bool Take(long second, int perSecond)
        {
            while (true)
            {
                var state = Volatile.Read(ref State);
                var count = state >> 32 == second ? (int)state : 0;
                // Counting stops just past the limit, so a connection that never stops cannot wrap the count.
                var next = (second << 32) | (uint)Math.Min(count + 1, perSecond + 1);
                if (Interlocked.CompareExchange(ref State, next, state) == state)
                    return count < perSecond;
            }
        }
    }

    public bool Allows(IPeer peer)
    {
        var second = time.GetUtcNow().ToUnixTimeSeconds();
        var window = WindowOf(peer.Id);
        if (window.Take(second, perSecond))
        {
            PruneOncePerSecond(second);
            return true;
        }
        if (Interlocked.Exchange(ref window.Logged, 1) == 0)
            log($"programme: more than {perSecond} inputs a second from {peer.Id} at {peer.RemoteAddress}; dropping the rest");
        return false;
    }

    private Window WindowOf(string id)
    {
        if (_windows.TryGetValue(id, out var window))
            return window;
        var made = new Window();
        if (!_windows.TryAdd(id, made))
            return _windows[id];
        Interlocked.Increment(ref _count);
        return made;
    }

    // Connections come and go without telling this guard. Past a few thousand windows, one input a second walks them
    // and drops those quiet for a minute; every other input only reads a number.
    private void PruneOncePerSecond(long now)
    {
        var last = Volatile.Read(ref _prunedAt);
        if (last == now || Volatile.Read(ref _count) <= PruneAbove || Interlocked.CompareExchange(ref _prunedAt, now, last) != last)
            return;
        foreach (var (id, window) in _windows)
            if (now - window.Second > QuietSeconds && _windows.TryRemove(new KeyValuePair<string, Window>(id, window)))
                Interlocked.Decrement(ref _count);
    }
}
