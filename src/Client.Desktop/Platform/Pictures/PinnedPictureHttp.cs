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
        if (pin is not null)
            handler.SslOptions.RemoteCertificateValidationCallback = pin.Validate;
        _client = new HttpClient(handler) { Timeout = Timeout, MaxResponseContentBufferSize = MaxBodyBytes };
    }

    public Task<HttpReply> Get(string url, CancellationToken cancel = default) =>
        Send(() => new HttpRequestMessage(HttpMethod.Get, url), cancel);

    public Task<HttpReply> PostFile(string url, FilePart file, CancellationToken cancel = default) =>
        Send(() =>
        {
            var part = new ByteArrayContent(file.Content);
            part.Headers.ContentType = new MediaTypeHeaderValue(file.ContentType);
            return new HttpRequestMessage(HttpMethod.Post, url) { Content = new MultipartFormDataContent { { part, file.Field, file.FileName } } };
        }, cancel);

    private async Task<HttpReply> Send(Func<HttpRequestMessage> make, CancellationToken cancel)
    {
        try
        {
            using var request = make();
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel);
            if (!response.IsSuccessStatusCode)
                return HttpReply.Failed($"{PictureErrors.Status} {(int)response.StatusCode} {response.ReasonPhrase}");
            return HttpReply.Ok(await response.Content.ReadAsByteArrayAsync(cancel));
        }
        catch (HttpRequestException e)
        {
            return HttpReply.Failed(Reason(e));
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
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

    private static string Reason(HttpRequestException e) =>
        e.InnerException is System.Security.Authentication.AuthenticationException auth
            ? PictureErrors.CertificateRefused + ": " + auth.Message
            : e.Message;

    public void Dispose()
    {
        _client.Dispose();
    }
}
