using System.Text.Json.Nodes;
using Server.Accounts;

namespace Server.Events;

/// <summary>Who an event goes to. The session registry decides who is logged in, a viewer, a contestant, on which
/// team; the audience is resolved when the event goes out.</summary>
public abstract record Audience
{
    private Audience()
    {
    }

    /// <summary>Every connected client, logged in or not.</summary>
    public static Audience Everyone { get; } = new EveryoneAudience();

    /// <summary>Every logged-in client, viewers and contestants.</summary>
    public static Audience LoggedIn { get; } = new LoggedInAudience();

    public static Audience Viewers { get; } = new ViewersAudience();

    public static Audience Contestants { get; } = new ContestantsAudience();

    /// <summary>The logged-in contestants of one team (1 to 4) of the team format.</summary>
    public static Audience Team(int number) => new TeamAudience(number);

    /// <summary>The connection logged in as this user, if any.</summary>
    public static Audience User(string user) => new UserAudience(user);

    public static Audience Connection(string connectionId) => new ConnectionAudience(connectionId);

    public sealed record EveryoneAudience : Audience;

    public sealed record LoggedInAudience : Audience;

    public sealed record ViewersAudience : Audience;

    public sealed record ContestantsAudience : Audience;

    public sealed record TeamAudience(int Number) : Audience;

    public sealed record UserAudience(string Name) : Audience;

    public sealed record ConnectionAudience(string Id) : Audience;
}

/// <summary>Sends events to an audience; what the server's parts are given instead of the realtime server.</summary>
public interface IAudience
{
    /// <summary>Queues the event for every client of the audience, encoded once. Returns how many it was queued for.</summary>
    int Send(Audience to, string eventName, JsonNode? payload = null);
}
