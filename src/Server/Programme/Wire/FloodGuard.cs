using System.Collections.Concurrent;
using Server.Events;

namespace Server.Programme.Wire;

/// <summary>Drops a connection's programme inputs beyond a number per second (a client resends every 3.5 s, so ten a
/// second is already a fault), and says so once per connection.</summary>
public sealed class FloodGuard(TimeProvider time, Action<string> log, int perSecond = FloodGuard.DefaultPerSecond)
{
    public const int DefaultPerSecond = 10;
    private const int PruneAbove = 4096;

    private readonly ConcurrentDictionary<string, Window> _windows = new();

    private sealed class Window
    {
        public long Second;
        public int Count;
        public bool Logged;
    }

    public bool Allows(IPeer peer)
    {
        var second = time.GetUtcNow().ToUnixTimeSeconds();
        var window = _windows.GetOrAdd(peer.Id, _ => new Window());
        bool allowed, first;
        lock (window)
        {
            if (window.Second != second)
            {
                window.Second = second;
                window.Count = 0;
            }
            allowed = ++window.Count <= perSecond;
            first = !allowed && !window.Logged;
            if (first)
                window.Logged = true;
        }
        if (first)
            log($"programme: more than {perSecond} inputs a second from {peer.Id} at {peer.RemoteAddress}; dropping the rest");
        if (_windows.Count > PruneAbove)
            Prune(second);
        return allowed;
    }

    // Connections come and go without telling this guard; windows quiet for a minute are dropped, the log mark with them.
    private void Prune(long now)
    {
        foreach (var (id, window) in _windows)
            if (now - Volatile.Read(ref window.Second) > 60)
                _windows.TryRemove(id, out _);
    }
}
