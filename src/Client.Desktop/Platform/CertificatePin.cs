using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Client.Desktop.Platform;

/// <summary>
/// A certificate file trusted, besides the system's roots, for our own servers (the local servers' self-signed
/// certificate). Validation stays on: only a chain that fails for want of a trusted root can be made good by the
/// pin, never a wrong host name or a missing certificate. The file is read again whenever it changes, so a
/// certificate the server renews is trusted without a restart of the client.
/// </summary>
public sealed class CertificatePin
{
    private readonly string _file;
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private X509Certificate2? _pinned;
    private (DateTime Written, long Length)? _readStamp;

    /// <param name="file">A PEM or DER certificate.</param>
    public CertificatePin(string file, Action<string> log)
    {
        _file = Path.GetFullPath(file);
        _log = log;
        Current();
    }

    /// <summary>A <see cref="RemoteCertificateValidationCallback"/>: the system's verdict, or a chain that ends in the pinned certificate.</summary>
    public bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != SslPolicyErrors.None)
            return false;
        if (Current() is not { } pinned)
            return false;
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        using var pinnedChain = new X509Chain();
        pinnedChain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        pinnedChain.ChainPolicy.CustomTrustStore.Add(pinned);
        pinnedChain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
            foreach (var element in chain.ChainElements)
                pinnedChain.ChainPolicy.ExtraStore.Add(element.Certificate);
        return pinnedChain.Build(leaf);
    }

    /// <summary>The pinned certificate as the file holds it now; the last good one while the file is missing or being rewritten.</summary>
    private X509Certificate2? Current()
    {
        lock (_gate)
        {
            var info = new FileInfo(_file);
            (DateTime, long)? stamp = info.Exists ? (info.LastWriteTimeUtc, info.Length) : null;
            if (stamp == _readStamp)
                return _pinned;
            _readStamp = stamp;
            try
            {
                var loaded = Load(File.ReadAllBytes(_file));
                if (_pinned is not null)
                    _log($"pinned certificate {_file} changed, now trusting {loaded.Thumbprint}");
                // The one it replaces may be in a validation on another thread: left to the collector.
                _pinned = loaded;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
            {
                _log(_pinned is null
                    ? $"pinned certificate {_file} not usable, nothing pinned: {e.Message}"
                    : $"pinned certificate {_file} not usable, still trusting the one read before: {e.Message}");
            }
            return _pinned;
        }
    }

    private static X509Certificate2 Load(byte[] bytes)
    {
        var text = System.Text.Encoding.ASCII.GetString(bytes);
        return text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
            ? X509Certificate2.CreateFromPem(text)
            : X509CertificateLoader.LoadCertificate(bytes);
    }
}
