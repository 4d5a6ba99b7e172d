using System.Buffers;
using System.IO.Pipelines;
using System.Security.Cryptography;
using System.Text;

namespace Server.Realtime;

/// <summary>
/// The HTTP request that opens a realtime session, read straight off the connection so that nothing of the HTTP
/// machinery is made for it or kept. A connection that carries any other request is handed on untouched to the web
/// application behind, which answers it.
/// </summary>
internal static class UpgradeRequest
{
    /// <summary>A longer header block is no session request of ours.</summary>
    public const int MaxHeaderBytes = 8 * 1024;

    private const string AcceptSalt = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    public enum Outcome
    {
        /// <summary>A session request: its header block is consumed.</summary>
        Upgrade,
        /// <summary>Any other request: nothing is consumed.</summary>
        Other,
        /// <summary>The peer closed or sent no whole header block in time.</summary>
        Gone,
    }

    /// <summary>Reads the request's header block; on <see cref="Outcome.Upgrade"/> also the answer's accept key, and
    /// the session to upgrade when the request names one that <paramref name="canUpgrade"/> accepts (a request that
    /// names another is left to the web application, which refuses it).</summary>
    public static async ValueTask<(Outcome Outcome, string? Accept, string? Sid)> ReadAsync(PipeReader input, string path, TimeSpan timeout,
        Func<string, bool> canUpgrade)
    {
        using var patience = new CancellationTokenSource(timeout);
        while (true)
        {
            ReadResult result;
            try
            {
                result = await input.ReadAsync(patience.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return (Outcome.Gone, null, null);
            }
            var buffer = result.Buffer;
            var verdict = Inspect(buffer, path, out var end, out var accept, out var sid);
            if (verdict is Verdict.Upgrade && (sid is null || canUpgrade(sid)))
            {
                input.AdvanceTo(end);
                return (Outcome.Upgrade, accept, sid);
            }
            if (verdict is Verdict.Upgrade) verdict = Verdict.Other;
            if (verdict is Verdict.NeedMore && !result.IsCompleted)
            {
                input.AdvanceTo(buffer.Start, buffer.End);
                continue;
            }
            input.AdvanceTo(buffer.Start);
            return (result.IsCompleted && verdict is Verdict.NeedMore ? Outcome.Gone : Outcome.Other, null, null);
        }
    }

    /// <summary>The answer that switches the connection to WebSocket.</summary>
    public static void WriteSwitch(IBufferWriter<byte> output, string accept) =>
        output.Write(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 101 Switching Protocols\r\nConnection: Upgrade\r\nUpgrade: websocket\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));

    private enum Verdict
    {
        NeedMore,
        Upgrade,
        Other,
    }

    private static Verdict Inspect(ReadOnlySequence<byte> buffer, string path, out SequencePosition end, out string? accept, out string? sid)
    {
        end = default;
        accept = null;
        sid = null;
        var prefix = "GET "u8;
        var head = buffer.Length < prefix.Length ? buffer : buffer.Slice(0, prefix.Length);
        Span<byte> start = stackalloc byte[prefix.Length];
        head.CopyTo(start);
        if (!prefix.StartsWith(start[..(int)head.Length])) return Verdict.Other;

        var reader = new SequenceReader<byte>(buffer);
        if (!reader.TryReadTo(out ReadOnlySequence<byte> block, "\r\n\r\n"u8, advancePastDelimiter: true))
            return buffer.Length >= MaxHeaderBytes ? Verdict.Other : Verdict.NeedMore;
        if (block.Length > MaxHeaderBytes) return Verdict.Other;
        end = reader.Position;

        var text = Encoding.Latin1.GetString(block);
        var lines = text.Split("\r\n");
        var requestLine = lines[0].Split(' ');
        if (requestLine.Length != 3 || requestLine[2] != "HTTP/1.1" || !IsSessionTarget(requestLine[1], path, out sid))
            return Verdict.Other;

        string? upgrade = null, connection = null, version = null, key = null;
        for (var i = 1; i < lines.Length; i++)
        {
            var colon = lines[i].IndexOf(':');
            // A folded or nameless line, or a body: the web application answers what it makes of it.
            if (colon <= 0 || lines[i][0] is ' ' or '\t') return Verdict.Other;
            var name = lines[i][..colon];
            var value = lines[i][(colon + 1)..].Trim(' ', '\t');
            switch (name.ToLowerInvariant())
            {
                case "upgrade": upgrade = value; break;
                case "connection": connection = value; break;
                case "sec-websocket-version": version = value; break;
                case "sec-websocket-key": key = value; break;
                case "content-length" or "transfer-encoding": return Verdict.Other;
            }
        }
        if (!HasToken(upgrade, "websocket") || !HasToken(connection, "upgrade") || version != "13" || !IsKey(key))
            return Verdict.Other;
        accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptSalt)));
        return Verdict.Upgrade;
    }

    /// <summary>The session path with exactly EIO=4 and transport=websocket, and at most one session id, that of a
    /// polling session to upgrade.</summary>
    private static bool IsSessionTarget(string target, string path, out string? sid)
    {
        sid = null;
        var question = target.IndexOf('?');
        if (question < 0 || target[..question] != path) return false;
        int eio = 0, transport = 0, sids = 0;
        foreach (var pair in target[(question + 1)..].Split('&'))
        {
            var equals = pair.IndexOf('=');
            var name = equals < 0 ? pair : pair[..equals];
            var value = equals < 0 ? "" : pair[(equals + 1)..];
            switch (name)
            {
                case "EIO" when value == "4": eio++; break;
                case "transport" when value == "websocket": transport++; break;
                case "sid":
                    sids++;
                    sid = value;
                    break;
                case "EIO" or "transport": return false;
            }
        }
        // Our ids are URL-safe as they stand, so one that needs decoding names no session of ours.
        return eio == 1 && transport == 1 && sids <= 1 && (sid is null || sid.Length > 0 && sid.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'));
    }

    private static bool HasToken(string? value, string token) =>
        value is not null && value.Split(',').Any(t => t.Trim().Equals(token, StringComparison.OrdinalIgnoreCase));

    private static bool IsKey(string? key)
    {
        Span<byte> decoded = stackalloc byte[18];
        return key is { Length: 24 } && Convert.TryFromBase64String(key, decoded, out var length) && length == 16;
    }
}
