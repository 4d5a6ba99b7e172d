using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Server.Accounts;
using Protocol;
using Server.Realtime;

namespace Server.Events;

/// <summary>Audiences over the realtime server's broadcast, told apart by the session each connection holds: this
/// node's own clients only.</summary>
public sealed class SocketAudience(SocketServer server, SessionRegistry sessions) : IAudience
{
    public int Send(Audience to, string eventName, JsonNode? payload = null) => to switch
    {
        Audience.ConnectionAudience one when payload is null => server.Find(one.Id)?.Emit(Bare(eventName)) == true ? 1 : 0,
        Audience.ConnectionAudience one => server.Find(one.Id)?.Emit(eventName, payload) == true ? 1 : 0,
        _ => server.Broadcast(eventName, payload, Members(to)),
    };

    /// <summary>Queues an event already encoded for this node's members of the audience; how many it was queued for.</summary>
    public int Deliver(Audience to, EncodedEvent encoded) => to switch
    {
        Audience.ConnectionAudience one => server.Find(one.Id)?.Emit(encoded) == true ? 1 : 0,
        _ => server.Broadcast(encoded, Members(to)),
    };

    private Func<SocketConnection, bool>? Members(Audience to) => to switch
    {
        Audience.EveryoneAudience => null,
        Audience.LoggedInAudience => c => sessions.Of(c.Id) is not null,
        Audience.ViewersAudience => c => sessions.Of(c.Id)?.Role == Role.Viewer,
        Audience.ContestantsAudience => c => sessions.Of(c.Id)?.Role == Role.Contestant,
        Audience.TeamAudience team => c => IsOnTeam(sessions.Of(c.Id), team.Number),
        Audience.UserAudience user => c => sessions.Of(c.Id)?.User == user.Name,
        _ => throw new ArgumentOutOfRangeException(nameof(to), to, "an audience this server does not know"),
    };

    /// <summary>Events without a payload (<see cref="ToClient.gav"/>, one for every answer) are encoded once per name: the names are the
    /// server's own, so there are few.</summary>
    private readonly ConcurrentDictionary<string, EncodedEvent> _bare = new();

    private EncodedEvent Bare(string eventName) => _bare.GetOrAdd(eventName, static name => EncodedEvent.Of(name));

    // The server's own team rule: a contestant number outside the sixteen is on no team.
    private static bool IsOnTeam(Session? session, int team) =>
        session is { Role: Role.Contestant } && int.TryParse(session.User, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number) && TeamFormat.TeamOf(number) == team;
}
