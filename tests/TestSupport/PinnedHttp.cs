using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace TestSupport;

/// <summary>HTTP clients of the server's TLS listeners as the real client reaches them: pinned to the server's
/// certificate file, with validation left on.</summary>
public static class PinnedHttp
{
    /// <summary>A client that trusts the PEM certificate in <paramref name="certificateFile"/> and nothing else.</summary>
    public static HttpClient Client(string certificateFile, string baseAddress)
    {
        var pinned = X509Certificate2.CreateFromPem(File.ReadAllText(certificateFile));
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
        {
            if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != SslPolicyErrors.None)
                return false;
            using var chain = new X509Chain();
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(pinned);
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            return chain.Build(X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
        };
        return new HttpClient(handler) { BaseAddress = new Uri(baseAddress) };
    }
}
