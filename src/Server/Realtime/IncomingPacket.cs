using System.Text.Json.Nodes;

namespace Server.Realtime;

internal enum IncomingKind
{
    Close,
    Ping,
    Pong,
    Noop,
    Connect,
    Disconnect,
    Event,
    Ack,
    /// <summary>An event or ack with binary attachments, which the messages after it carry.</summary>
    Binary,
}

/// <summary>One decoded client frame: an engine packet, or a socket packet carried in an engine message.</summary>
internal readonly record struct IncomingPacket(
    IncomingKind Kind,
    string Namespace = "/",
    long? AckId = null,
    string? EventName = null,
    JsonNode? Data = null,
    ReadOnlyMemory<byte> PingProbe = default,
    int Attachments = 0);
