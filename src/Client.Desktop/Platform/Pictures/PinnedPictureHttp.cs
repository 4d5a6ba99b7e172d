/*
 * Fetches pictures and posts files over one shared HttpClient, turning the usual network failures
 * into failed replies instead of exceptions. Both downloads and the upload hand a request factory
 * to one private send routine, which checks the status and then picks a way to read the body.
 * Without a caller's limit the client buffers the whole body under its own cap; with one, the body
 * is streamed and counted chunk by chunk.
 */
using System.Net.Http.Headers;
using Client.Platform;

namespace Client.Desktop.Platform.Pictures;

/// <summary>
/// HTTPS to the picture server with certificate validation on. A certificate the system trusts is accepted as
/// usual; besides that, one certificate file can be pinned (the local picture server's self-signed one).
/// </summary>
public sealed class PinnedPictureHttp : IPictureHttp, IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    /// <summary>
    /// 16 &lt;&lt; 20 is 16,777,216 bytes. It binds only replies the client buffers itself; a
    /// capped download is held to its caller's limit instead.
    /// </summary>
    public const int MaxBodyBytes = 16 << 20;

    private readonly HttpClient _client;

    /// <param name="trustCertFile">A PEM or DER certificate to trust for the picture server, or null.</param>
    public PinnedPictureHttp(string? trustCertFile, Action<string> log)
        : this(trustCertFile is null ? null : new CertificatePin(trustCertFile, log))
    {
    }

    public PinnedPictureHttp(CertificatePin? pin)
    {
        var handler = new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10) };
        // With no pin the callback stays unset, so the system's validation alone decides.
        if (pin is not null)
            handler.SslOptions.RemoteCertificateValidationCallback = pin.Validate;
        _client = new HttpClient(handler) { Timeout = Timeout, MaxResponseContentBufferSize = MaxBodyBytes };
    }

    /// <summary>The longest a capped download may go without a byte arriving.</summary>
    public static readonly TimeSpan StallTimeout = TimeSpan.FromSeconds(30);

    public Task<HttpReply> Get(string url, CancellationToken cancel = default) =>
        Send(() => new HttpRequestMessage(HttpMethod.Get, url), cancel);

    public Task<HttpReply> Get(string url, long maxBytes, CancellationToken cancel = default) =>
        Send(() => new HttpRequestMessage(HttpMethod.Get, url), cancel, maxBytes);

    public Task<HttpReply> PostFile(string url, FilePart file, CancellationToken cancel = default) =>
        Send(() =>
        {
            var part = new ByteArrayContent(file.Content);
            part.Headers.ContentType = new MediaTypeHeaderValue(file.ContentType);
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = new MultipartFormDataContent { { part, file.Field, file.FileName } } };
        }, cancel);

    /// <summary>
    /// The factory runs inside the try, so a URL that does not parse ends as a failed reply rather
    /// than an exception at the caller.
    /// </summary>
    private async Task<HttpReply> Send(Func<HttpRequestMessage> make, CancellationToken cancel, long? maxBytes = null)
    {
        try
        {
            using var request = make();
            // Returning at the headers lets an oversized body be refused before it is downloaded.
            // From then on the client's own timeout no longer covers the body, which is why the
            // capped read keeps its own stall timer.
            var completion = maxBytes is null ? HttpCompletionOption.ResponseContentRead : HttpCompletionOption.ResponseHeadersRead;
            using var response = await _client.SendAsync(request, completion, cancel);
            if (!response.IsSuccessStatusCode)
                return HttpReply.Failed($"{PictureErrors.Status} {(int)response.StatusCode} {response.ReasonPhrase}");
            if (maxBytes is not { } most)
                return HttpReply.Ok(await response.Content.ReadAsByteArrayAsync(cancel));
            // A missing length compares as false here and is left to the count made while reading.
            if (response.Content.Headers.ContentLength > most)
                return HttpReply.Failed(TooLarge(most));
            // Awaited here so that the response stays open during the read and its exceptions
            // reach the catches below.
            return await ReadAtMost(response.Content, most, cancel);
        }
        catch (HttpRequestException e)
        {
            return HttpReply.Failed(Reason(e));
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            // The client's timeout also surfaces as a cancellation; the caller's untouched token
            // tells the two apart.
            return HttpReply.Failed($"no answer within {Timeout.TotalSeconds:0} s");
        }
        catch (OperationCanceledException)
        {
            return HttpReply.Failed("cancelled");
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or IOException)
        {
            return HttpReply.Failed(e.Message);
        }
    }

    private static async Task<HttpReply> ReadAtMost(HttpContent content, long most, CancellationToken cancel)
    {
        await using var stream = await content.ReadAsStreamAsync(cancel);
        var declared = content.Headers.ContentLength;
        using var body = new MemoryStream(declared is { } length ? (int)length : 64 * 1024);
        var chunk = new byte[64 * 1024];
        while (true)
        {
            // A new timer for each read limits the gap between bytes, not the whole download, so a
            // slow but steady body can take longer than 30 s.
            using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            stall.CancelAfter(StallTimeout);
            int read;
            try
            {
                read = await stream.ReadAsync(chunk, stall.Token);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                return HttpReply.Failed($"nothing arrived for {StallTimeout.TotalSeconds:0} s");
            }
            if (read == 0)
                break;
            // Checked before writing, so the buffer never passes the limit: with a limit of
            // 100,000, 65,536 bytes held and 40,000 more read, the reply fails.
            if (body.Length + read > most)
                return HttpReply.Failed(TooLarge(most));
            body.Write(chunk, 0, read);
        }
        // Catches a body cut short; without a declared length there is nothing to compare.
        if (declared is { } expected && body.Length != expected)
            return HttpReply.Failed($"the body ended after {body.Length} of {expected} bytes");
        return HttpReply.Ok(body.ToArray());
    }

    private static string TooLarge(long most) => $"{PictureErrors.TooLarge} {most} bytes";

    private static string Reason(HttpRequestException e) =>
        e.InnerException is System.Security.Authentication.AuthenticationException auth
            ? PictureErrors.CertificateRefused + ": " + auth.Message
            : e.Message;

    public void Dispose()
    {
        _client.Dispose();
    }
}
