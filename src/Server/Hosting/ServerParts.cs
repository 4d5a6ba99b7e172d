using Server.Accounts;
using Server.Events;
using Server.Programme;
using Server.Realtime;

namespace Server.Hosting;

/// <summary>
/// What the server's parts (the accounts, the programme director, sponsor media) build on, handed to them before the
/// listeners start: they register their events on <see cref="Events"/>, send through <see cref="Audience"/>, take the
/// time from <see cref="Time"/>, and add their routes to the two apps. None of them sees the realtime server itself.
/// </summary>
public sealed record ServerParts(
    string DataFolder,
    IEventRoutes Events,
    IAudience Audience,
    TimeProvider Time,
    SessionRegistry Sessions,
    AccountService Accounts,
    ProgrammeSource Programme,
    WebApplication Pictures,
    WebApplication Admin,
    Action<string> Log)
{
    /// <summary>The one place where the routing and the audiences are put on top of the realtime server.</summary>
    public static ServerParts Over(SocketServer realtime, SessionRegistry sessions, TimeProvider time, string dataFolder,
        AccountService accounts, ProgrammeSource programme, WebApplication pictures, WebApplication admin, Action<string> log) =>
        new(dataFolder, new SocketRoutes(realtime, new LogThrottle(log, time, LogThrottle.DefaultInterval)), new SocketAudience(realtime, sessions), time, sessions, accounts, programme,
            pictures, admin, log);
}
