using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Client.Tests.Platform;

/// <summary>A self-signed certificate and its key as PEM files, the way our servers keep theirs.</summary>
internal sealed record TlsFiles(string Certificate, string Key)
{
    /// <summary>Writes NAME-cert.pem and NAME-key.pem into <paramref name="folder"/>, issued for 127.0.0.1 or for <paramref name="host"/>.</summary>
    public static TlsFiles Write(string folder, string name, string? host = null)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + (host ?? "127.0.0.1"), key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        if (host is null)
            names.AddIpAddress(IPAddress.Loopback);
        else
            names.AddDnsName(host);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(1));
        var files = new TlsFiles(Path.Combine(folder, name + "-cert.pem"), Path.Combine(folder, name + "-key.pem"));
        File.WriteAllText(files.Certificate, certificate.ExportCertificatePem());
        File.WriteAllText(files.Key, key.ExportPkcs8PrivateKeyPem());
        return files;
    }

    public string[] PeerOptions => ["--tls", Certificate, Key];
}
