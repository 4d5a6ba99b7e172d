using System.Text.Json.Nodes;

namespace Server.Realtime;

/// <summary>An event encoded once, ready to be queued for any number of connections: every connection queues the
/// same bytes.</summary>
public sealed class EncodedEvent
{
    private EncodedEvent(byte[] frame) => Frame = frame;

    /// <summary>The encoded size, which is what each connection it is queued for is charged.</summary>
    public int Length => Frame.Length;

    internal byte[] Frame { get; }

    /// <summary>An event another node encoded, as it came over the cluster's bus.</summary>
    internal static EncodedEvent FromFrame(byte[] frame) => new(frame);

    public static EncodedEvent Of(string eventName, JsonNode? payload = null)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        return new EncodedEvent(PacketWriter.Event(eventName, payload));
    }
}
