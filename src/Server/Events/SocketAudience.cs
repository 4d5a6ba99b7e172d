using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Server.Accounts;
using Protocol;
using Server.Realtime;

namespace Server.Events;

/// <summary>Audiences over the realtime server's broadcast, told apart by the session each connection holds.</summary>
public sealed class SocketAudience(SocketServer server, SessionRegistry sessions) : IAudience
{
    public int Send(Audience to, string eventName, JsonNode? payload = null) => to switch
    {
        Audience.EveryoneAudience => server.Broadcast(eventName, payload),
        Audience.LoggedInAudience => server.Broadcast(eventName, payload, c => sessions.Of(c.Id) is not null),
        Audience.ViewersAudience => server.Broadcast(eventName, payload, c => sessions.Of(c.Id)?.Role == Role.Viewer),
        Audience.ContestantsAudience => server.Broadcast(eventName, payload, c => sessions.Of(c.Id)?.Role == Role.Contestant),
        Audience.TeamAudience team => server.Broadcast(eventName, payload, c => IsOnTeam(sessions.Of(c.Id), team.Number)),
        Audience.UserAudience user => server.Broadcast(eventName, payload, c => sessions.Of(c.Id)?.User == user.Name),
        Audience.ConnectionAudience one when payload is null => server.Find(one.Id)?.Emit(Bare(eventName)) == true ? 1 : 0,
        Audience.ConnectionAudience one => server.Find(one.Id)?.Emit(eventName, payload) == true ? 1 : 0,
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
