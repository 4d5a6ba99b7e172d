using System.Net;
using System.Text.Json.Nodes;
using Server.Realtime;

namespace Server.Events;

/// <summary>Hands the realtime server's events to handlers written against <see cref="IPeer"/>. A handler that
/// fails is logged here, one short line per event and kind of failure every interval, instead of a stack trace per
/// request: one client repeating a bad request must not fill the disk. Its connections' openings and closings are
/// handed on the same way.</summary>
public sealed class SocketRoutes(SocketServer server, LogThrottle failures) : IEventRoutes, IConnections
{
    public int Count => server.Count;

    public void Opened(Action<IPeer> handler) => server.Connected += connection => handler(new SocketPeer(connection));

    /// <summary>With the connection's id, once it has closed.</summary>
    public void Closed(Action<string> handler) => server.Disconnected += (connection, _) => handler(connection.Id);

    public void On(string eventName, Func<IPeer, JsonNode?, ValueTask> handler) =>
        server.On(eventName, async (connection, payload) =>
        {
            try
            {
                await handler(new SocketPeer(connection), payload);
            }
            catch (Exception e)
            {
                var at = e.StackTrace?.Split('\n', 2)[0].Trim() ?? "";
                failures.Write($"{eventName} {e.GetType().Name}",
                    $"handler of \"{eventName}\" failed: {e.GetType().Name}: {LogText.Clean(e.Message)} {at}");
            }
        });

    private sealed class SocketPeer(SocketConnection connection) : IPeer
    {
        public string Id => connection.Id;
        public IPAddress RemoteAddress => connection.RemoteAddress;
        public bool Emit(string eventName, JsonNode? payload = null) => connection.Emit(eventName, payload);
        public bool IsConnected => connection.IsConnected;
    }
}
