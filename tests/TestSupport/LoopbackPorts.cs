using System.Net;
using System.Net.Sockets;

namespace TestSupport;

public static class LoopbackPorts
{
    // Below the kernel's ephemeral range (32768 and up by default): a port the kernel handed out once can be handed
    // out again as the source port of any outgoing connection before our child process binds it, which is what
    // made servers started by tests fail with "address already in use" while other tests were busy connecting.
    private const int First = 20000, Last = 32767;

    /// <summary>A loopback port nothing listens on right now, for a process that must be told its port.</summary>
    public static int Free()
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var port = Random.Shared.Next(First, Last + 1);
            try
            {
                using var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                return port;
            }
            catch (SocketException)
            {
            }
        }
        throw new InvalidOperationException($"no free loopback port between {First} and {Last}");
    }
}
