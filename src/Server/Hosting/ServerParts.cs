using Server.Accounts;
using Server.Cluster;
using Server.Events;
using Server.Programme;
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
/// <param name="Direction">Who directs the programme and where its inputs and commands go: this server alone, or the
/// node of a cluster that holds the lease.</param>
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
    Action<string> Log,
    IDirection Direction)
{
    /// <summary>The one place where the routing and the audiences are put on top of the realtime server, and where a
    /// node of a cluster is told from a server alone: its audiences cross the bus and its programme is directed by
    /// whichever node holds the lease.</summary>
    public static ServerParts Over(SocketServer realtime, Database database, ServerStores stores, TimeProvider time, string dataFolder,
        WebApplication pictures, WebApplication admin, Action<string> log, ClusterSettings? cluster = null)
    {
        var routes = new SocketRoutes(realtime, new LogThrottle(log, time, LogThrottle.DefaultInterval));
        var sessions = new SessionRegistry();
        var local = new SocketAudience(realtime, sessions);
        if (cluster is null)
            return new(dataFolder, database, stores, routes, routes, local, sessions, time, pictures, admin, log, new SoleDirection());
        var bus = new ClusterBus(cluster.Redis, cluster.Node, log);
        var audience = new BusAudience(bus, local);
        bus.Start();
        var direction = new ClusterDirection(bus, new DirectorLease(cluster.Postgres, cluster.Node, log), log);
        return new(dataFolder, database, stores, routes, routes, audience, sessions, time, pictures, admin, log, direction);
    }
}

/// <summary>What makes a server a node of a cluster: its name among the nodes, and the PostgreSQL and Redis they share.</summary>
public sealed record ClusterSettings(string Node, PostgresDatabase Postgres, RedisConnection Redis);
