using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Server.Realtime;

/// <summary>Decodes the text frames a client sends; anything that is not a well-formed packet is rejected.</summary>
internal static class PacketReader
{
    private const int MaxAckIdDigits = 15;
    private const int MaxAttachmentDigits = 6;

    /// <summary>Returns false for a malformed or unsupported frame; the caller closes the connection.</summary>
    public static bool TryRead(ReadOnlyMemory<byte> frame, out IncomingPacket packet)
    {
        packet = default;
        var span = frame.Span;
        if (span.IsEmpty) return false;
        switch (span[0])
        {
            case (byte)'1' when span.Length == 1:
                packet = new IncomingPacket(IncomingKind.Close);
                return true;
            case (byte)'2':
                // The probe is a slice of the caller's frame, not a copy, so it must be used
                // before that buffer is written again.
                packet = new IncomingPacket(IncomingKind.Ping, PingProbe: frame[1..]);
                return true;
            case (byte)'3':
                packet = new IncomingPacket(IncomingKind.Pong);
                return true;
            case (byte)'6' when span.Length == 1:
                packet = new IncomingPacket(IncomingKind.Noop);
                return true;
            case (byte)'4':
                return TryReadSocketPacket(frame[1..], out packet);
            default:
                return false;
        }
    }

    private static bool TryReadSocketPacket(ReadOnlyMemory<byte> body, out IncomingPacket packet)
    {
        packet = default;
        var span = body.Span;
        if (span.IsEmpty) return false;
        var type = span[0];
        var at = 1;

        // A binary event or ack names how many binary messages follow it: "451-[...]".
        var attachments = 0;
        if (type is (byte)'5' or (byte)'6')
        {
            var count = 0;
            while (at + count < span.Length && char.IsAsciiDigit((char)span[at + count])) count++;
            if (count is 0 or > MaxAttachmentDigits || at + count >= span.Length || span[at + count] != (byte)'-') return false;
            foreach (var b in span.Slice(at, count)) attachments = attachments * 10 + (b - '0');
            if (attachments == 0) return false;
            at += count + 1;
        }

        var ns = "/";
        if (at < span.Length && span[at] == (byte)'/')
        {
            var comma = span[at..].IndexOf((byte)',');
            var end = comma < 0 ? span.Length : at + comma;
            ns = Encoding.UTF8.GetString(span[at..end]);
            at = comma < 0 ? end : end + 1;
        }

        long? ackId = null;
        var digits = 0;
        while (at + digits < span.Length && char.IsAsciiDigit((char)span[at + digits])) digits++;
        if (digits > MaxAckIdDigits) return false;
        if (digits > 0)
        {
            long id = 0;
            foreach (var b in span.Slice(at, digits)) id = id * 10 + (b - '0');
            ackId = id;
            at += digits;
        }

        JsonNode? data = null;
        var hasData = at < span.Length;
        if (hasData && !TryParseJson(body[at..], out data)) return false;

        switch (type)
        {
            case (byte)'0':
                if (hasData && data is not JsonObject) return false;
                packet = new IncomingPacket(IncomingKind.Connect, ns, Data: data);
                return true;
            case (byte)'1':
                if (hasData) return false;
                packet = new IncomingPacket(IncomingKind.Disconnect, ns);
                return true;
            case (byte)'2':
                if (data is not JsonArray { Count: > 0 } args) return false;
                if (args[0] is not JsonValue nameNode || !nameNode.TryGetValue<string>(out var name)) return false;
                // Only the first argument is a payload here; detach it so handlers may re-parent it.
                JsonNode? payload = null;
                if (args.Count > 1)
                {
                    payload = args[1];
                    args.RemoveAt(1);
                }
                packet = new IncomingPacket(IncomingKind.Event, ns, ackId, name, payload);
                return true;
            case (byte)'3':
                if (ackId is null || data is not JsonArray) return false;
                packet = new IncomingPacket(IncomingKind.Ack, ns, ackId, Data: data);
                return true;
            case (byte)'5' or (byte)'6':
                // Read only so far as to know the attachments to pass over and what to name in the log.
                if (data is not JsonArray binaryArgs) return false;
                var binaryName = type == (byte)'5' && binaryArgs is [JsonValue first, ..] && first.TryGetValue<string>(out var n) ? n : null;
                if (type == (byte)'5' && binaryName is null) return false;
                if (type == (byte)'6' && ackId is null) return false;
                packet = new IncomingPacket(IncomingKind.Binary, ns, ackId, binaryName, Attachments: attachments);
                return true;
            default:
                // Connect errors only travel to clients.
                return false;
        }
    }

    private static bool TryParseJson(ReadOnlyMemory<byte> json, out JsonNode? node)
    {
        try
        {
            node = JsonNode.Parse(json.Span);
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            node = null;
            return false;
        }
    }
}
