using System.Net;
using System.Text.Json.Nodes;

namespace Server.Events;

/// <summary>One connected client as the event handlers see it; the realtime layer adapts its connection to this.</summary>
public interface IPeer
{
    string Id { get; }
    IPAddress RemoteAddress { get; }
    bool Emit(string eventName, JsonNode? payload = null);

    /// <summary>False once the connection has started closing: a login started after that would outlive it.</summary>
    bool IsConnected => true;
}

/// <summary>Where handlers are registered: the realtime server, or a test's table.</summary>
public interface IEventRoutes
{
    void On(string eventName, Func<IPeer, JsonNode?, ValueTask> handler);
}

/// <summary>Connections as they open and close, and how many are open: what the parts see of the realtime server's
/// connections.</summary>
public interface IConnections
{
    int Count { get; }
    void Opened(Action<IPeer> handler);
    void Closed(Action<string> handler);
}
