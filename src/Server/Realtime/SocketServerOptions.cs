namespace Server.Realtime;

/// <summary>Protocol and resource limits of the realtime channel.</summary>
public sealed class SocketServerOptions
{
    /// <summary>How often the server pings each client.</summary>
    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(25);

    /// <summary>How long a client may take to answer a ping before it is dropped.</summary>
    public TimeSpan PingTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a client may stay without joining the main namespace.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(45);

    /// <summary>Largest incoming message in bytes; a larger one closes its connection.</summary>
    public int MaxPayload { get; init; } = 1_000_000;

    /// <summary>Frames waiting to be sent to one client; a client that falls further behind is dropped.</summary>
    public int SendQueueLimit { get; init; } = 1024;

    /// <summary>Received events waiting for their handlers on one connection before reading pauses.</summary>
    public int ReceiveQueueLimit { get; init; } = 256;

    /// <summary>The request path the clients connect to.</summary>
    public string Path { get; init; } = "/socket.io/";

    internal void Validate()
    {
        if (PingInterval <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(PingInterval));
        if (PingTimeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(PingTimeout));
        if (ConnectTimeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(ConnectTimeout));
        if (MaxPayload < 64) throw new ArgumentOutOfRangeException(nameof(MaxPayload));
        if (SendQueueLimit < 4) throw new ArgumentOutOfRangeException(nameof(SendQueueLimit));
        if (ReceiveQueueLimit < 1) throw new ArgumentOutOfRangeException(nameof(ReceiveQueueLimit));
        if (!Path.StartsWith('/')) throw new ArgumentException("the path must start with '/'", nameof(Path));
    }
}
