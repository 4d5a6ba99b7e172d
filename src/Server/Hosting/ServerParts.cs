using Server.Accounts;
using Server.Events;
using Server.Programme;
using Server.Realtime;

namespace Server.Hosting;

/// <summary>What further server parts (the programme director, sponsor media) build on, handed to them before the
/// listeners start: they register their events on <see cref="Realtime"/> and their routes on the two apps.</summary>
public sealed record ServerParts(
    string DataFolder,
    SocketServer Realtime,
    SessionRegistry Sessions,
    AccountService Accounts,
    ProgrammeSource Programme,
    WebApplication Pictures,
    WebApplication Admin,
    Action<string> Log);
