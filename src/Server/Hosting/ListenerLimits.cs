using System.Net;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Server.Hosting;

/// <summary>What one listener allows each remote address and each connection. Loopback addresses have a cap of their
/// own: on the realtime channel they are the host's own proxies and load tools, and on the loopback-only operator API
/// they are all there is.</summary>
/// <param name="SendDeadline">How long a connection may leave what is sent to it untaken before it is closed.</param>
/// <param name="HeadersDeadline">How long a request may take to send its headers, from its first byte.</param>
/// <param name="KeepAlive">How long a connection may stay idle between requests.</param>
/// <param name="BodyRate">The slowest a request body may come, after a grace period; null leaves Kestrel's.</param>
public sealed record ListenerLimits(int PerAddress, int PerLoopbackAddress, TimeSpan SendDeadline, TimeSpan HeadersDeadline,
    TimeSpan KeepAlive, MinDataRate? BodyRate = null)
{
    public static readonly ListenerLimits Realtime = new(PerAddress: 256, PerLoopbackAddress: int.MaxValue,
        SendDeadline: TimeSpan.FromSeconds(30), HeadersDeadline: TimeSpan.FromSeconds(10), KeepAlive: TimeSpan.FromSeconds(30));

    /// <summary>A viewer's client fetches a handful of pictures at once; a household behind one address a few times that.</summary>
    public static readonly ListenerLimits Pictures = new(PerAddress: 32, PerLoopbackAddress: 32,
        SendDeadline: TimeSpan.FromSeconds(20), HeadersDeadline: TimeSpan.FromSeconds(10), KeepAlive: TimeSpan.FromSeconds(30));

    /// <summary>The operator's tools send one small request per connection.</summary>
    public static readonly ListenerLimits Admin = new(PerAddress: 16, PerLoopbackAddress: 16,
        SendDeadline: TimeSpan.FromSeconds(10), HeadersDeadline: TimeSpan.FromSeconds(5), KeepAlive: TimeSpan.FromSeconds(10),
        BodyRate: new MinDataRate(bytesPerSecond: 1024, gracePeriod: TimeSpan.FromSeconds(2)));

    /// <summary>Addresses of the proxies in front (HAProxy on another machine), held to the loopback cap: every
    /// client behind one comes from its address.</summary>
    public IReadOnlySet<IPAddress> Proxies { get; init; } = new HashSet<IPAddress>();

    public int CapFor(IPAddress address) => IPAddress.IsLoopback(address) || Proxies.Contains(address) ? PerLoopbackAddress : PerAddress;

    public void ApplyTo(KestrelServerLimits kestrel)
    {
        kestrel.RequestHeadersTimeout = HeadersDeadline;
        kestrel.KeepAliveTimeout = KeepAlive;
        if (BodyRate is not null)
            kestrel.MinRequestBodyDataRate = BodyRate;
    }
}

/// <summary>The limits of the three listeners.</summary>
public sealed record HostLimits(ListenerLimits Realtime, ListenerLimits Pictures, ListenerLimits Admin)
{
    public static readonly HostLimits Default = new(ListenerLimits.Realtime, ListenerLimits.Pictures, ListenerLimits.Admin);
}
