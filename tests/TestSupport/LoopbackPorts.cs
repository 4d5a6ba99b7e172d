using System.Net;
using System.Net.Sockets;

namespace TestSupport;

public static class LoopbackPorts
{
    /// <summary>A loopback port nothing listens on right now, for a process that must be told its port.</summary>
    public static int Free()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
