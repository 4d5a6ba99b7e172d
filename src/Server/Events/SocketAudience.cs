using System.Text.Json.Nodes;
using Protocol;
using Server.Accounts;
using Server.Realtime;

namespace Server.Events;

/// <summary>Audiences over the realtime server's broadcast, told apart by the session each connection holds.</summary>
public sealed class SocketAudience(SocketServer server, SessionRegistry sessions) : IAudience
{
    public int Send(Audience to, string eventName, JsonNode? payload = null) => to switch
    {
        Audience.All => server.Broadcast(eventName, payload),
        Audience.OfRole role => server.Broadcast(eventName, payload, c => sessions.Of(c.Id)?.Role == role.Role),
        Audience.OfTeam team => server.Broadcast(eventName, payload, c => IsOnTeam(sessions.Of(c.Id), team.Number)),
        Audience.One one => server.Find(one.ConnectionId)?.Emit(eventName, payload) == true ? 1 : 0,
        _ => throw new ArgumentOutOfRangeException(nameof(to), to, "an audience this server does not know"),
    };

    private static bool IsOnTeam(Session? session, int team) =>
        session is { Role: Role.Contestant } && TeamNumber.OfUserName(session.User) == team;
}
