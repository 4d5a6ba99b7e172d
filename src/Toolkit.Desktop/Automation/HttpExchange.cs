/*
 * Reads one HTTP request from a stream and writes one response. ReadAsync collects the head up to
 * the blank line, checks the request line and headers, then reads as many body bytes as
 * Content-Length states, starting with those that arrived along with the head. Refusals are thrown
 * as BadRequest, whose status the server sends back; a connection that ends early raises
 * EndOfStreamException, an IOException, which the server drops without an answer.
 */
using System.Text;
using System.Web;

namespace Toolkit.Desktop.Automation;

/// <summary>
/// One HTTP/1.1 request and its answer on a connection that is closed afterwards: all the
/// automation endpoint needs (a request line, headers, a body of known length).
/// </summary>
internal static class HttpExchange
{
    public const int MaxHeaderBytes = 16 * 1024;
    public const int MaxBodyBytes = 1 << 20;

    /// <summary>A request that cannot be answered as asked, with the status that says why.</summary>
    public sealed class BadRequest(int status, string message) : Exception(message)
    {
        public int Status { get; } = status;
    }

    /// <summary>
    /// The Authorization header travels beside the request, not in it, so the server can check it
    /// while route handlers never see the token.
    /// </summary>
    public sealed record Request(AutomationRequest Automation, string? Authorization);

    public static async Task<Request> ReadAsync(Stream stream, CancellationToken cancel)
    {
        var (head, leftover) = await ReadHeadAsync(stream, cancel);
        var lines = head.Split("\r\n");
        var parts = lines[0].Split(' ');
        // The leading slash matters below, where the target is appended to a fixed host: without
        // it the text could become part of the host or port.
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal) || !parts[1].StartsWith('/'))
            throw new BadRequest(400, "not an HTTP/1.1 request line");
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon <= 0)
                throw new BadRequest(400, "a header line without a name");
            // Names ignore case, and a repeated header keeps its last value.
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        if (headers.ContainsKey("Transfer-Encoding"))
            throw new BadRequest(411, "send the body with a Content-Length");
        long length = 0;
        if (headers.TryGetValue("Content-Length", out var lengthText) && (!long.TryParse(lengthText, out length) || length < 0))
            throw new BadRequest(400, "Content-Length is not a length");
        // Checked before the cast to int and before the body's buffer is allocated from this
        // number.
        if (length > MaxBodyBytes)
            throw new BadRequest(413, "request body too large");
        // A client that sends this header holds its body back until told to go on, so reading at
        // once could stall. The reply follows the size checks, so an oversized body is refused
        // before it is sent.
        if (length > 0 && headers.TryGetValue("Expect", out var expect) && expect.Equals("100-continue", StringComparison.OrdinalIgnoreCase))
            await stream.WriteAsync("HTTP/1.1 100 Continue\r\n\r\n"u8.ToArray(), cancel);
        var body = await ReadBodyAsync(stream, leftover, (int)length, cancel);

        var target = new Uri("http://127.0.0.1" + parts[1]);
        var query = new Dictionary<string, string>();
        var pairs = HttpUtility.ParseQueryString(target.Query);
        // A parameter without an equals sign has a null key and is dropped. A repeated one is
        // joined with commas: a=1&a=2 gives "1,2".
        foreach (string? key in pairs.AllKeys)
            if (key != null)
                query[key] = pairs[key] ?? "";
        var request = new AutomationRequest { Method = parts[0], Path = target.AbsolutePath, Query = query, Body = Encoding.UTF8.GetString(body) };
        return new Request(request, headers.GetValueOrDefault("Authorization"));
    }

    private static async Task<(string Head, ArraySegment<byte> Leftover)> ReadHeadAsync(Stream stream, CancellationToken cancel)
    {
        var buffer = new byte[MaxHeaderBytes];
        int filled = 0;
        while (true)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled), cancel);
            if (n == 0)
                throw new EndOfStreamException("the caller closed the connection before its request was complete");
            // The blank line may be split between two reads, so the search steps back three bytes.
            // With 100 bytes held, ending in CR LF CR, and one more arriving, it starts at 97 and
            // finds the end there; the body then starts at 101.
            int scanFrom = Math.Max(0, filled - 3);
            filled += n;
            int end = buffer.AsSpan(scanFrom, filled - scanFrom).IndexOf("\r\n\r\n"u8);
            if (end >= 0)
            {
                end += scanFrom;
                return (Encoding.Latin1.GetString(buffer, 0, end), new ArraySegment<byte>(buffer, end + 4, filled - end - 4));
            }
            // Reached only when the full buffer holds no blank line; body bytes that came with a
            // complete head do not count against the limit.
            if (filled == buffer.Length)
                throw new BadRequest(431, "request headers too large");
        }
    }

    private static async Task<byte[]> ReadBodyAsync(Stream stream, ArraySegment<byte> leftover, int length, CancellationToken cancel)
    {
        var body = new byte[length];
        // Bytes beyond the stated length are ignored, as the connection serves a single request.
        int have = Math.Min(leftover.Count, length);
        leftover[..have].CopyTo(body);
        while (have < length)
        {
            int n = await stream.ReadAsync(body.AsMemory(have), cancel);
            if (n == 0)
                throw new EndOfStreamException("the caller closed the connection inside its request body");
            have += n;
        }
        return body;
    }

    /// <summary>
    /// Content-Length counts the body's bytes, not characters, so it stays right for UTF-8 text and
    /// images.
    /// </summary>
    public static async Task WriteAsync(Stream stream, AutomationResponse answer, bool askForBearer, CancellationToken cancel)
    {
        var head = new StringBuilder()
            .Append("HTTP/1.1 ").Append(answer.Status).Append(' ').Append(Reason(answer.Status)).Append("\r\n")
            .Append("Content-Type: ").Append(answer.ContentType).Append("\r\n")
            .Append("Content-Length: ").Append(answer.Body.Length).Append("\r\n")
            .Append("Connection: close\r\n");
        if (askForBearer)
            head.Append("WWW-Authenticate: Bearer\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), cancel);
        await stream.WriteAsync(answer.Body, cancel);
        await stream.FlushAsync(cancel);
    }

    /// <summary>
    /// A code without an arm still gets a phrase, which keeps the status line well formed; clients
    /// go by the number.
    /// </summary>
    private static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        401 => "Unauthorized",
        404 => "Not Found",
        405 => "Method Not Allowed",
        411 => "Length Required",
        413 => "Content Too Large",
        431 => "Request Header Fields Too Large",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
