using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Server.Hosting;

/// <summary>The TLS certificate of the picture server, and of the realtime channel when it listens with TLS: the
/// configured PEM pair, or a self-signed one for 127.0.0.1/localhost kept in the data folder. Its public part is what
/// the client pins. A self-signed one is renewed, files included, a month before it would expire, at start or at the
/// first handshake after that moment, so it is never served expired.</summary>
public sealed class PictureCertificate : IDisposable
{
    public const string PublicFile = "pictures-cert.pem";
    public const string KeyFileName = "pictures-key.pem";
    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(730);
    public static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    private readonly string? _certPath, _keyPath;
    private readonly TimeProvider _time;
    private readonly Action<string> _log;
    private readonly List<X509Certificate2> _retired = [];
    private readonly object _gate = new();
    private X509Certificate2 _current;

    private PictureCertificate(X509Certificate2 current, string? certPath, string? keyPath, TimeProvider time, Action<string> log)
    {
        _current = current;
        _certPath = certPath;
        _keyPath = keyPath;
        _time = time;
        _log = log;
    }

    public static PictureCertificate LoadOrCreate(string dataFolder, string? certificateFile, string? keyFile, TimeProvider time, Action<string> log)
    {
        if (certificateFile is not null && keyFile is not null)
            return new PictureCertificate(X509Certificate2.CreateFromPemFile(certificateFile, keyFile), null, null, time, log);
        var certPath = Path.Combine(dataFolder, PublicFile);
        var keyPath = Path.Combine(dataFolder, KeyFileName);
        if (!File.Exists(certPath) || !File.Exists(keyPath))
        {
            Create(certPath, keyPath, time.GetUtcNow());
            log($"made a self-signed certificate: {certPath}");
        }
        var certificate = new PictureCertificate(X509Certificate2.CreateFromPemFile(certPath, keyPath), certPath, keyPath, time, log);
        _ = certificate.Current;
        return certificate;
    }

    /// <summary>The certificate to serve now; a self-signed one that is due is renewed first.</summary>
    public X509Certificate2 Current
    {
        get
        {
            if (_certPath is null || !IsDue(Volatile.Read(ref _current)))
                return _current;
            lock (_gate)
            {
                var old = _current;
                if (IsDue(old))
                {
                    Create(_certPath, _keyPath!, _time.GetUtcNow());
                    _current = X509Certificate2.CreateFromPemFile(_certPath, _keyPath!);
                    // A handshake may still be using the old one; it goes when the server does.
                    _retired.Add(old);
                    _log($"renewed the self-signed certificate, which expires {old.NotAfter.ToUniversalTime():u}: {_certPath}");
                }
                return _current;
            }
        }
    }

    private bool IsDue(X509Certificate2 certificate) =>
        _time.GetUtcNow() >= new DateTimeOffset(certificate.NotAfter.ToUniversalTime()) - RenewBefore;

    internal static void Create(string certPath, string keyPath, DateTimeOffset now, TimeSpan? lifetime = null)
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
        using var cert = request.CreateSelfSigned(now.AddDays(-1), now + (lifetime ?? Lifetime));
        // The private key is readable by the server's user alone, and written before the public part so a
        // half-made pair is never mistaken for a whole one.
        PrivateFile.Write(keyPath, key.ExportPkcs8PrivateKeyPem());
        PrivateFile.Write(certPath, cert.ExportCertificatePem(), PrivateFile.OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _current.Dispose();
            foreach (var old in _retired)
                old.Dispose();
        }
    }
}
