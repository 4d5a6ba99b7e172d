using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Server.Realtime;

/// <summary>Encodes the frames the server sends, as UTF-8 text ready for the socket.</summary>
internal static class PacketWriter
{
    // Arabic must travel as UTF-8, not as \u escapes.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;

    public static readonly byte[] Ping = "2"u8.ToArray();
    public static readonly byte[] Disconnect = "41"u8.ToArray();

    /// <summary>The session's first packet; a session that starts on long-polling is offered the upgrade to WebSocket.</summary>
    public static byte[] Open(string sid, SocketServerOptions options, bool polling) => Build(null, w =>
    {
        w.WriteStartObject();
        w.WriteString("sid", sid);
        w.WriteStartArray("upgrades");
        if (polling) w.WriteStringValue("websocket");
        w.WriteEndArray();
        w.WriteNumber("pingInterval", (long)options.PingInterval.TotalMilliseconds);
        w.WriteNumber("pingTimeout", (long)options.PingTimeout.TotalMilliseconds);
        w.WriteNumber("maxPayload", options.MaxPayload);
        w.WriteEndObject();
    }, "0"u8);

    public static byte[] Pong(ReadOnlySpan<byte> probe)
    {
        var frame = new byte[1 + probe.Length];
        frame[0] = (byte)'3';
        probe.CopyTo(frame.AsSpan(1));
        return frame;
    }

    public static byte[] Connected(string socketId) => Build(null, w =>
    {
        w.WriteStartObject();
        w.WriteString("sid", socketId);
        w.WriteEndObject();
    }, "40"u8);

    /// <summary>A namespace short and plain enough to be named back to the client in a refusal, so the refusal never
    /// carries bytes of the client's choosing beyond a name.</summary>
    public static bool IsPlainNamespace(string ns) =>
        ns.Length is >= 1 and <= 64 && ns[0] == '/' && ns.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '-' or '_' or '.');

    public static byte[] ConnectError(string ns, string message) => Build(null, w =>
    {
        w.WriteStartObject();
        w.WriteString("message", message);
        w.WriteEndObject();
    }, "44"u8, ns);

    public static byte[] Event(string eventName, JsonNode? payload, long? ackId = null) => Build(ackId, w =>
    {
        w.WriteStartArray();
        w.WriteStringValue(eventName);
        if (payload is not null) payload.WriteTo(w);
        w.WriteEndArray();
    }, "42"u8);

    /// <summary>An ack with no result carries no arguments.</summary>
    public static byte[] Ack(long ackId, JsonNode? result) => Build(ackId, w =>
    {
        w.WriteStartArray();
        if (result is not null) result.WriteTo(w);
        w.WriteEndArray();
    }, "43"u8);

    private static byte[] Build(long? ackId, Action<Utf8JsonWriter> body, ReadOnlySpan<byte> prefix, string ns = "/")
    {
        var buffer = t_buffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        buffer.Write(prefix);
        if (ns != "/")
        {
            buffer.Write(Encoding.UTF8.GetBytes(ns));
            buffer.Write(","u8);
        }
        if (ackId is { } id)
        {
            var digits = buffer.GetSpan(20);
            id.TryFormat(digits, out var written, default, System.Globalization.CultureInfo.InvariantCulture);
            buffer.Advance(written);
        }
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            body(writer);
        }
        var frame = buffer.WrittenSpan.ToArray();
        // A rare huge frame should not pin its buffer to the thread for ever.
        if (buffer.Capacity > 1 << 20) t_buffer = null;
        return frame;
    }
}
