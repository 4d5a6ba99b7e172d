using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Server.Hosting;

/// <summary>The picture server's TLS certificate: the configured PEM pair, or a self-signed one for
/// 127.0.0.1/localhost made in the data folder on first start. Its public part is what the client pins.</summary>
public static class PictureCertificate
{
    public const string PublicFile = "pictures-cert.pem";
    public const string KeyFileName = "pictures-key.pem";

    public static X509Certificate2 LoadOrCreate(string dataFolder, string? certificateFile, string? keyFile, Action<string> log)
    {
        if (certificateFile is not null && keyFile is not null)
            return X509Certificate2.CreateFromPemFile(certificateFile, keyFile);
        var certPath = Path.Combine(dataFolder, PublicFile);
        var keyPath = Path.Combine(dataFolder, KeyFileName);
        if (!File.Exists(certPath) || !File.Exists(keyPath))
        {
            Create(certPath, keyPath);
            log($"made a self-signed picture server certificate: {certPath}");
        }
        return X509Certificate2.CreateFromPemFile(certPath, keyPath);
    }

    private static void Create(string certPath, string keyPath)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var cert = request.CreateSelfSigned(now.AddDays(-1), now.AddYears(2));
        // The private key is readable by the server's user alone, and written before the public part so a
        // half-made pair is never mistaken for a whole one.
        PrivateFile.Write(keyPath, key.ExportPkcs8PrivateKeyPem());
        PrivateFile.Write(certPath, cert.ExportCertificatePem(), PrivateFile.OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }
}
