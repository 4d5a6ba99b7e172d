using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Client.Platform;

namespace Client.Desktop.Platform.Pictures;

/// <summary>
/// HTTPS to the picture server with certificate validation on. A certificate the system trusts is accepted as
/// usual; besides that, one certificate file can be pinned (the local picture server's self-signed one), and a
/// server whose chain ends in it is accepted too, as long as the host name matches.
/// </summary>
public sealed class PinnedPictureHttp : IPictureHttp, IDisposable
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    public const int MaxBodyBytes = 16 << 20;

    private readonly HttpClient _client;
    private readonly X509Certificate2? _pinned;

    /// <param name="trustCertFile">A PEM or DER certificate to trust for the picture server, or null.</param>
    public PinnedPictureHttp(string? trustCertFile, Action<string> log)
    {
        _pinned = trustCertFile is null ? null : LoadPin(trustCertFile, log);
        var handler = new SocketsHttpHandler { ConnectTimeout = TimeSpan.FromSeconds(10) };
        handler.SslOptions.RemoteCertificateValidationCallback = Validate;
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

    private bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        // Only an untrusted chain can be made good by the pin; a wrong host name or no certificate never is.
        if (_pinned is null || certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != SslPolicyErrors.None)
            return false;
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var pinnedChain = new X509Chain();
        pinnedChain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        pinnedChain.ChainPolicy.CustomTrustStore.Add(_pinned);
        pinnedChain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
            foreach (var element in chain.ChainElements)
                pinnedChain.ChainPolicy.ExtraStore.Add(element.Certificate);
        return pinnedChain.Build(leaf);
    }

    private static X509Certificate2? LoadPin(string file, Action<string> log)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            var text = System.Text.Encoding.ASCII.GetString(bytes);
            return text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
                ? X509Certificate2.CreateFromPem(text)
                : X509CertificateLoader.LoadCertificate(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            log($"picture server certificate {file} not usable, nothing pinned: {e.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        _client.Dispose();
        _pinned?.Dispose();
    }
}
