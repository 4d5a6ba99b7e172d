using System.Collections.Concurrent;
using Client.Desktop.Platform;
using Client.Platform;

namespace Client.Tests.Platform;

/// <summary>Opens desktop channels that retry quickly and records what their handlers see, with the thread they ran on.</summary>
internal sealed class ChannelRecorder
{
    public static readonly TimeSpan QuickRetry = TimeSpan.FromMilliseconds(300);

    public readonly List<(RealtimeEvent Event, int Thread)> Seen = [];
    public readonly ConcurrentQueue<string> Log = new();

    public SocketIoChannel Open(Uri url, params string[] events) => Open(url, null, null, events);

    /// <param name="connectTimeout">The channel's deadline for a try; its default when null.</param>
    public SocketIoChannel Open(Uri url, CertificatePin? pin, TimeSpan? connectTimeout, params string[] events)
    {
        var channel = new SocketIoChannel(url, Log.Enqueue, QuickRetry, pin, connectTimeout);
        foreach (var name in events)
            channel.On(name, e => Seen.Add((e, Environment.CurrentManagedThreadId)));
        return channel;
    }

    public int Count(string name) => Seen.Count(s => s.Event.Name == name);

    /// <summary>Pumps on this thread until the condition holds; fails after the peer's patience.</summary>
    public static void PumpUntil(IRealtimeChannel channel, Func<bool> condition, string? waitingFor = null)
    {
        var deadline = DateTime.UtcNow + NodePeer.Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException(waitingFor ?? "the channel did not deliver in time");
            Thread.Sleep(10);
            channel.Pump();
        }
    }
}
