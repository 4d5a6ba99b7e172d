using System.Net;

namespace Server.Realtime;

/// <summary>Protocol and resource limits of the realtime channel.</summary>
public sealed record SocketServerOptions
{
    /// <summary>Put before every transport session id: a node of a cluster puts its name there, so that a proxy in front
    /// sends each long-polling request (which names its session) to the node that holds the session.</summary>
    public string SessionPrefix { get; init; } = "";

    /// <summary>How often the server pings each client.</summary>
    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(25);

    /// <summary>How long a client may take to answer a ping before it is dropped.</summary>
    public TimeSpan PingTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a client may stay without joining the main namespace.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>How long a new connection may take to send its whole session request.</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest incoming message in bytes, and largest body of a polling request; a larger one closes its
    /// connection or session.</summary>
    public int MaxPayload { get; init; } = 1_000_000;

    /// <summary>Largest connect packet, with its namespace and the client's object; a larger one closes its connection.</summary>
    public int MaxConnectBytes { get; init; } = 1024;

    /// <summary>Largest probe a client's ping may carry (our answer carries it back); a larger one closes its connection.</summary>
    public int MaxPingBytes { get; init; } = 32;

    /// <summary>Bytes waiting to be sent to one client; a client that falls further behind is dropped.</summary>
    public long SendQueueBytes { get; init; } = 1 << 20;

    /// <summary>Bytes received from one client and not yet handled (the message coming in and the events waiting for
    /// their handlers); a client that sends further ahead is dropped.</summary>
    public long ReceiveQueueBytes { get; init; } = 2 << 20;

    /// <summary>Bytes queued on all connections together, both ways. Past it the connections holding more than their
    /// share are dropped as they add to it.</summary>
    public long ServerQueueBytes { get; init; } = 256L << 20;

    /// <summary>Connections held at once, joined or not; more are refused as they come.</summary>
    public int MaxConnections { get; init; } = int.MaxValue;

    /// <summary>The request path the clients connect to.</summary>
    public string Path { get; init; } = "/socket.io/";

    /// <summary>Long-polling sessions one remote address may hold at once (they hold no connection between their
    /// requests, so the listener's own cap on connections does not count them); unlimited by default.</summary>
    public Func<IPAddress, int>? PollingSessionsPerAddress { get; init; }

    internal void Validate()
    {
        if (PingInterval <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(PingInterval));
        if (PingTimeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(PingTimeout));
        if (ConnectTimeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(ConnectTimeout));
        if (HandshakeTimeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(HandshakeTimeout));
        if (MaxPayload < 64) throw new ArgumentOutOfRangeException(nameof(MaxPayload));
        if (MaxConnectBytes < 64) throw new ArgumentOutOfRangeException(nameof(MaxConnectBytes));
        if (MaxPingBytes < 8) throw new ArgumentOutOfRangeException(nameof(MaxPingBytes));
        if (SendQueueBytes < 1024) throw new ArgumentOutOfRangeException(nameof(SendQueueBytes));
        if (ReceiveQueueBytes < MaxPayload) throw new ArgumentOutOfRangeException(nameof(ReceiveQueueBytes), "must hold one message of MaxPayload");
        if (ServerQueueBytes < ReceiveQueueBytes) throw new ArgumentOutOfRangeException(nameof(ServerQueueBytes));
        if (MaxConnections < 1) throw new ArgumentOutOfRangeException(nameof(MaxConnections));
        if (!Path.StartsWith('/') || !Path.EndsWith('/')) throw new ArgumentException("the path must start and end with '/'", nameof(Path));
    }
}
