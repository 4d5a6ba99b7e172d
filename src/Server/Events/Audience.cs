using System.Text.Json.Nodes;
using Server.Accounts;

namespace Server.Events;

/// <summary>Who an event goes to. The session registry decides who is a viewer, a contestant and on which team.</summary>
public abstract record Audience
{
    private Audience()
    {
    }

    /// <summary>Every connected client, logged in or not.</summary>
    public static Audience Everyone { get; } = new All();

    public static Audience Viewers { get; } = new OfRole(Role.Viewer);

    public static Audience Contestants { get; } = new OfRole(Role.Contestant);

    /// <summary>The logged-in contestants of one team (1 to 4) of the team format.</summary>
    public static Audience Team(int number) => new OfTeam(number);

    public static Audience Connection(string connectionId) => new One(connectionId);

    public sealed record All : Audience;

    public sealed record OfRole(Role Role) : Audience;

    public sealed record OfTeam(int Number) : Audience;

    public sealed record One(string ConnectionId) : Audience;
}

/// <summary>Sends events to an audience; what the programme's parts are given instead of the realtime server.</summary>
public interface IAudience
{
    /// <summary>Queues the event for every client of the audience, encoded once. Returns how many it was queued for.</summary>
    int Send(Audience to, string eventName, JsonNode? payload = null);
}
