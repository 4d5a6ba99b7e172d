using Server.Accounts;
using Server.Events;
using Server.Realtime;

namespace Server.Hosting;

/// <summary>
/// What the server's parts (accounts, pictures, the programme, home, sponsors, the operator API) build on, handed to
/// them before the listeners start: each takes its store from <see cref="Stores"/> (or puts its tables in
/// <see cref="Database"/> where it has no other store), registers its events on
/// <see cref="Events"/>, hears of connections through <see cref="Connections"/>, sends through <see cref="Audience"/>,
/// takes the time from <see cref="Time"/>, and adds its routes to the two apps. None of them sees the realtime server
/// itself; one part reaches another only through the part it is handed.
/// </summary>
/// <param name="Sessions">Who is logged in on which connection. The accounts keep it; it is made here because the
/// audiences are told apart by it.</param>
public sealed record ServerParts(
    string DataFolder,
    Database Database,
    ServerStores Stores,
    IEventRoutes Events,
    IConnections Connections,
    IAudience Audience,
    SessionRegistry Sessions,
    TimeProvider Time,
    WebApplication Pictures,
    WebApplication Admin,
    Action<string> Log)
{
    /// <summary>This node's role and answers in the operator's status. The programme's part sets it on a node of a
    /// cluster; a server alone leaves it, and shows itself as the director of every answer.</summary>
    public INodeRole? Node { get; set; }

    /// <summary>The one place where the routing and the audiences are put on top of the realtime server.</summary>
    public static ServerParts Over(SocketServer realtime, Database database, ServerStores stores, TimeProvider time, string dataFolder,
        WebApplication pictures, WebApplication admin, Action<string> log)
    {
        var routes = new SocketRoutes(realtime, new LogThrottle(log, time, LogThrottle.DefaultInterval));
        var sessions = new SessionRegistry();
        return new(dataFolder, database, stores, routes, routes, new SocketAudience(realtime, sessions), sessions, time, pictures, admin, log);
    }
}
