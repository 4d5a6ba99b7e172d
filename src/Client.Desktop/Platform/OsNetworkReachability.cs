using System.Globalization;
using System.Net.NetworkInformation;
using Client.Platform;

namespace Client.Desktop.Platform;

/// <summary>
/// The operating system's own view of whether there is a way off the machine. On Linux: a default route (IPv4 or
/// IPv6) through an interface other than loopback that is up, read from /proc/net, which belongs to the caller's
/// network namespace (a namespace with only loopback has none). Elsewhere: the system's "network available".
/// Polled every few seconds by the client, so the answer is kept for a second.
/// </summary>
public sealed class OsNetworkReachability : INetworkReachability
{
    private const long CacheMilliseconds = 1000;
    private const int RouteUp = 0x1;
    private const int RouteReject = 0x200;

    private readonly string _procNet;
    private readonly Func<string, bool> _interfaceUp;
    private readonly object _gate = new();
    private long? _checkedAt;
    private bool _reachable;

    public OsNetworkReachability() : this("/proc/net", InterfaceUp) { }

    /// <param name="procNet">The folder holding "route" and "ipv6_route".</param>
    /// <param name="interfaceUp">Whether the named interface is up.</param>
    public OsNetworkReachability(string procNet, Func<string, bool> interfaceUp)
    {
        _procNet = procNet;
        _interfaceUp = interfaceUp;
    }

    public bool IsReachable
    {
        get
        {
            lock (_gate)
            {
                var now = Environment.TickCount64;
                if (_checkedAt is not { } at || now - at >= CacheMilliseconds)
                {
                    _reachable = OperatingSystem.IsLinux() ? HasDefaultRoute() : NetworkInterface.GetIsNetworkAvailable();
                    _checkedAt = now;
                }
                return _reachable;
            }
        }
    }

    private bool HasDefaultRoute() => DefaultRouteInterfaces().Any(name => name != "lo" && _interfaceUp(name));

    /// <summary>Interfaces of the usable default routes in the route tables ("Iface Destination ... Flags" and the IPv6 form).</summary>
    private IEnumerable<string> DefaultRouteInterfaces()
    {
        foreach (var line in ReadLines("route").Skip(1))
        {
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length >= 4 && f[1] == "00000000" && IsUsable(f[3]))
                yield return f[0];
        }
        foreach (var line in ReadLines("ipv6_route"))
        {
            // destination, prefix length, source, source length, next hop, metric, refs, use, flags, interface
            var f = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length >= 10 && f[1] == "00" && f[0].All(c => c == '0') && IsUsable(f[8]))
                yield return f[9];
        }
    }

    private static bool IsUsable(string hexFlags) =>
        int.TryParse(hexFlags, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var flags) && (flags & RouteUp) != 0 && (flags & RouteReject) == 0;

    private IEnumerable<string> ReadLines(string table)
    {
        try
        {
            return File.ReadAllLines(Path.Combine(_procNet, table));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static bool InterfaceUp(string name) =>
        NetworkInterface.GetAllNetworkInterfaces().Any(i => i.Name == name && i.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown);
}
