using System.Text.Json.Nodes;
using Server.Events;
using Server.Realtime;

namespace Server.Cluster;

/// <summary>A node's audiences across the cluster: each send is encoded once and published once on the bus, and every
/// node, this one too, delivers it to its own members through its <see cref="SocketAudience"/>, so a send to one user
/// reaches whichever node holds him. A connection is one node's own: a send to one goes to it directly.</summary>
public sealed class BusAudience : IAudience
{
    private readonly ClusterBus _bus;
    private readonly SocketAudience _local;

    public BusAudience(ClusterBus bus, SocketAudience local)
    {
        _bus = bus;
        _local = local;
        bus.On(BusKind.Send, (_, body) => Deliver(body.Span));
    }

    /// <summary>Deliveries made on this node for sends that came over the bus.</summary>
    public long Delivered => Interlocked.Read(ref _delivered);

    private long _delivered;

    /// <summary>For a connection, 1 when it was queued; for any other audience 0: the nodes deliver it, each to its
    /// own members, after this returns.</summary>
    public int Send(Audience to, string eventName, JsonNode? payload = null)
    {
        if (to is Events.Audience.ConnectionAudience)
            return _local.Send(to, eventName, payload);
        var frame = EncodedEvent.Of(eventName, payload).Frame;
        var (kind, argument) = Describe(to);
        var message = new byte[1 + 2 + System.Text.Encoding.UTF8.GetMaxByteCount(argument.Length) + frame.Length];
        message[0] = (byte)kind;
        var length = 1 + ClusterBus.WriteText(message.AsSpan(1), argument);
        frame.CopyTo(message, length);
        _bus.Publish(BusKind.Send, message.AsSpan(0, length + frame.Length));
        return 0;
    }

    private void Deliver(ReadOnlySpan<byte> body)
    {
        var argument = ClusterBus.ReadText(body[1..], out var read);
        if (Read((AudienceKind)body[0], argument) is not { } to)
            return;
        var frame = EncodedEvent.FromFrame(body[(1 + read)..].ToArray());
        Interlocked.Add(ref _delivered, _local.Deliver(to, frame));
    }

    private enum AudienceKind : byte { Everyone = 1, LoggedIn, Viewers, Contestants, Team, User }

    private static (AudienceKind Kind, string Argument) Describe(Audience to) => to switch
    {
        Events.Audience.EveryoneAudience => (AudienceKind.Everyone, ""),
        Events.Audience.LoggedInAudience => (AudienceKind.LoggedIn, ""),
        Events.Audience.ViewersAudience => (AudienceKind.Viewers, ""),
        Events.Audience.ContestantsAudience => (AudienceKind.Contestants, ""),
        Events.Audience.TeamAudience team => (AudienceKind.Team, team.Number.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        Events.Audience.UserAudience user => (AudienceKind.User, user.Name),
        _ => throw new ArgumentOutOfRangeException(nameof(to), to, "an audience the bus does not carry"),
    };

    private static Audience? Read(AudienceKind kind, string argument) => kind switch
    {
        AudienceKind.Everyone => Events.Audience.Everyone,
        AudienceKind.LoggedIn => Events.Audience.LoggedIn,
        AudienceKind.Viewers => Events.Audience.Viewers,
        AudienceKind.Contestants => Events.Audience.Contestants,
        AudienceKind.Team when int.TryParse(argument, System.Globalization.CultureInfo.InvariantCulture, out var team) => Events.Audience.Team(team),
        AudienceKind.User => Events.Audience.User(argument),
        _ => null,
    };
}
