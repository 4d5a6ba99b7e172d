using System.Net;
using System.Text.Json.Nodes;
using Server.Realtime;

namespace Server.Events;

/// <summary>Hands the realtime server's events to handlers written against <see cref="IPeer"/>.</summary>
public sealed class SocketRoutes(SocketServer server) : IEventRoutes
{
    public void On(string eventName, Func<IPeer, JsonNode?, ValueTask> handler) =>
        server.On(eventName, (connection, payload) => handler(new SocketPeer(connection), payload));

    private sealed class SocketPeer(SocketConnection connection) : IPeer
    {
        public string Id => connection.Id;
        public IPAddress RemoteAddress => connection.RemoteAddress;
        public bool Emit(string eventName, JsonNode? payload = null) => connection.Emit(eventName, payload);
    }
}
