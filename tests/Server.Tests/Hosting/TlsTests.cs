/*
 * Starts real server hosts on loopback and compares the certificate seen in a TLS handshake with
 * the one stored in the data folder. Settings gives each host a temporary folder, PresentedAsync
 * performs the handshake, and Pinned reads the stored file. The tests cover normal use by pinned
 * and unpinned clients, renewal at start, and renewal while the host is serving.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Server.Hosting;
using Server.Tests.Support;

namespace Server.Tests.Hosting;

/// <summary>The realtime channel over TLS with the picture server's certificate, and that certificate's renewal.</summary>
public sealed class TlsTests
{
    /// <summary>
    /// Port 0 lets the system pick free ports, so tests must read the real ones from the host's
    /// address properties after it starts. The realtime listener uses plain HTTP unless a test
    /// passes an https address.
    /// </summary>
    private static ServerSettings Settings(TempFolder folder, string realtime = "http://127.0.0.1:0") => ServerSettings.Parse(
        ["--data", folder.Path, "--listen", realtime, "--pictures-listen", "https://127.0.0.1:0", "--admin-listen", "http://127.0.0.1:0"],
        new Dictionary<string, string>());

    /// <summary>The certificate a listener presents, taken from a handshake that accepts anything.</summary>
    private static async Task<X509Certificate2> PresentedAsync(ListenAddress address)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, address.Port);
        X509Certificate2? presented = null;
        await using var tls = new SslStream(tcp.GetStream(), false, (_, certificate, _, _) =>
        {
            // Copies the raw bytes into a certificate of its own, which the caller can still read
            // after the stream is disposed.
            presented = X509CertificateLoader.LoadCertificate(certificate!.GetRawCertData());
            return true;
        });
        // The validation callback runs inside this call, so presented is set only once the
        // handshake is done.
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        return presented!;
    }

    /// <summary>
    /// Reads the file again on each call, so a call after a renewal returns the new certificate.
    /// Keep an earlier result to compare old with new.
    /// </summary>
    private static X509Certificate2 Pinned(TempFolder folder) => X509Certificate2.CreateFromPem(File.ReadAllText(folder[PictureCertificate.PublicFile]));

    [Fact]
    public async Task The_realtime_channel_listens_with_tls_on_the_pinned_certificate()
    {
        using var folder = new TempFolder();
        await using var host = await ServerHost.StartAsync(Settings(folder, "https://127.0.0.1:0"), _ => { }, accountOptions: AccountHarness.Fast);
        var url = host.RealtimeAddress.ToString();
        Assert.StartsWith("https://", url);
        Assert.Equal(Pinned(folder).Thumbprint, (await PresentedAsync(host.RealtimeAddress)).Thumbprint);

        // Registering and then logging in shows that requests and replies pass over the encrypted
        // channel, not merely that it opens.
        await using (var pinned = await NodeClient.ConnectAsync(url, folder[PictureCertificate.PublicFile]))
        {
            Assert.Equal("true", (string?)(await pinned.RequestAsync("S_RF", AccountHarness.RegisterPayload("salma", "0551234567"), "CRegF"))["state"]);
            Assert.Equal("v", (string?)(await pinned.RequestAsync("S_LoginF", AccountHarness.Credentials("salma"), "CLoginF"))["state"]);
        }
        // Without the certificate file the client has no reason to accept a self-signed
        // certificate, so it must report connect_error.
        await using var unpinned = NodeClient.Start(url);
        Assert.Contains("error", (string?)(await unpinned.NextAsync("connect_error"))["payload"], StringComparison.OrdinalIgnoreCase);
        await host.StopAsync();
    }

    [Fact]
    public async Task A_certificate_a_month_from_its_end_is_renewed_at_start()
    {
        using var folder = new TempFolder();
        var now = DateTimeOffset.UtcNow;
        // Backdating the start by 700 days makes the certificate due for renewal before the host
        // first opens it.
        PictureCertificate.Create(folder[PictureCertificate.PublicFile], folder[PictureCertificate.KeyFileName], now - TimeSpan.FromDays(700));
        // Must be read before the host starts, because renewal replaces the file.
        var old = Pinned(folder);
        var log = new List<string>();

        // The host may log from several threads, hence the lock around the list.
        await using var host = await ServerHost.StartAsync(Settings(folder), line => { lock (log) log.Add(line); }, accountOptions: AccountHarness.Fast);
        var served = await PresentedAsync(host.PicturesAddress);

        Assert.NotEqual(old.Thumbprint, served.Thumbprint);
        Assert.Equal(Pinned(folder).Thumbprint, served.Thumbprint);
        // NotAfter is given in local time, so it is converted before the comparison. The two days
        // are slack around a full lifetime counted from now.
        Assert.True(served.NotAfter.ToUniversalTime() > now.UtcDateTime + PictureCertificate.Lifetime - TimeSpan.FromDays(2));
        Assert.Contains(log, l => l.StartsWith("renewed the self-signed certificate", StringComparison.Ordinal));
        await host.StopAsync();
    }

    [Fact]
    public async Task A_certificate_that_comes_due_while_serving_is_renewed_at_the_next_handshake()
    {
        using var folder = new TempFolder();
        var time = new ManualTime();
        await using var host = await ServerHost.StartAsync(Settings(folder, "https://127.0.0.1:0"), _ => { }, time, AccountHarness.Fast);
        var first = await PresentedAsync(host.PicturesAddress);
        Assert.Equal(first.Thumbprint, (await PresentedAsync(host.RealtimeAddress)).Thumbprint);

        // Moves the host's clock one hour past the moment renewal falls due. Nothing is restarted,
        // so the next handshake has to bring the new certificate.
        time.Advance(PictureCertificate.Lifetime - PictureCertificate.RenewBefore + TimeSpan.FromHours(1));
        var renewed = await PresentedAsync(host.PicturesAddress);

        Assert.NotEqual(first.Thumbprint, renewed.Thumbprint);
        Assert.Equal(Pinned(folder).Thumbprint, renewed.Thumbprint);
        // Both listeners must switch together, although only the pictures listener was contacted
        // after the clock moved.
        Assert.Equal(renewed.Thumbprint, (await PresentedAsync(host.RealtimeAddress)).Thumbprint);
        await host.StopAsync();
    }
}
