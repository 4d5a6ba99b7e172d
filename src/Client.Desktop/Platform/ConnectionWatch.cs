using System.Text.Json;

namespace Client.Desktop.Platform;

/// <summary>
/// What the realtime channel knows of one connection from below the Socket.IO library: whether it has ended and
/// why, and when the server last said anything. The library notices neither a close from the server nor a server
/// that has gone silent, nor a first packet it cannot read; this is how the channel does.
/// </summary>
public sealed class ConnectionWatch
{
    // Engine.IO's own defaults, for an open packet that leaves them out.
    private const int DefaultPingInterval = 25_000, DefaultPingTimeout = 20_000;

    private readonly TaskCompletionSource<string> _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _lastHeard = Environment.TickCount64;
    private long _silenceLimit = long.MaxValue;

    /// <summary>Completes with the reason the connection is over, once.</summary>
    public Task<string> Ended => _ended.Task;

    public bool HasEnded => _ended.Task.IsCompleted;

    /// <summary>True when the server, which pings at a fixed interval, has let more than an interval and its timeout pass without a word.</summary>
    public bool IsSilent => Environment.TickCount64 - Interlocked.Read(ref _lastHeard) > Interlocked.Read(ref _silenceLimit);

    public void End(string reason) => _ended.TrySetResult(reason);

    /// <summary>Takes note of a whole message from the server; the first one must be a readable open packet.</summary>
    /// <exception cref="InvalidDataException">The first message is not an open packet: the connection is over.</exception>
    public void Heard(ReadOnlySpan<byte> message, bool isText)
    {
        Interlocked.Exchange(ref _lastHeard, Environment.TickCount64);
        if (Interlocked.Read(ref _silenceLimit) != long.MaxValue)
            return;
        if (!isText || !TryReadOpenPacket(message, out var interval, out var timeout))
        {
            End("unreadable open packet");
            throw new InvalidDataException("unreadable open packet");
        }
        Interlocked.Exchange(ref _silenceLimit, interval + timeout);
    }

    private static bool TryReadOpenPacket(ReadOnlySpan<byte> message, out long interval, out long timeout)
    {
        interval = DefaultPingInterval;
        timeout = DefaultPingTimeout;
        if (message.IsEmpty || message[0] != (byte)'0')
            return false;
        try
        {
            using var open = JsonDocument.Parse(message[1..].ToArray());
            var root = open.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("sid", out var sid) || sid.ValueKind != JsonValueKind.String)
                return false;
            interval = Milliseconds(root, "pingInterval", interval);
            timeout = Milliseconds(root, "pingTimeout", timeout);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static long Milliseconds(JsonElement open, string name, long absent) =>
        open.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var ms) && ms > 0 ? ms : absent;
}
