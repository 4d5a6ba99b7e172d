using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Server.Tests.Support;

namespace Server.Tests.Pictures;

/// <summary>Uploads that announce a megabyte and then send only their headers: the answer must not wait for a body
/// the server has no use for.</summary>
public sealed class UploadGateTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Boundary = "gate-boundary";

    /// <summary>Sends a request line, headers and the given start of the body over TLS (pinned), then stops sending;
    /// returns the status the server answers with while the rest never comes.</summary>
    private async Task<int> StallAsync(string bodyStart)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, server.Host.PicturesAddress.Port);
        var pinned = X509Certificate2.CreateFromPem(File.ReadAllText(server.CertificateFile));
        await using var tls = new SslStream(tcp.GetStream(), false, (_, certificate, _, _) =>
            certificate is not null && X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()).Thumbprint == pinned.Thumbprint);
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        var head = $"POST /saveproflsers HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: multipart/form-data; boundary={Boundary}\r\n" +
                   $"Content-Length: {1 << 20}\r\n\r\n{bodyStart}";
        await tls.WriteAsync(Encoding.ASCII.GetBytes(head));
        await tls.FlushAsync();
        using var reader = new StreamReader(tls);
        var status = await reader.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10));
        return int.Parse(status!.Split(' ')[1]);
    }

    [Fact]
    public async Task An_upload_without_a_grant_is_refused_before_its_body_is_read()
    {
        // No grant for this address at all: refused on the headers alone.
        Assert.Equal(403, await StallAsync(""));

        // A grant for another name: refused on the part's headers, before its content.
        server.Host.Grants.Grant(["0501112222"], IPAddress.Loopback, new Server.Pictures.PictureUpload(Server.Pictures.PictureNames.NewOpaque()));
        var partHeaders = $"--{Boundary}\r\nContent-Disposition: form-data; name=\"filee\"; filename=\"0509998888\"\r\nContent-Type: image/jpeg\r\n\r\n";
        Assert.Equal(403, await StallAsync(partHeaders));
    }
}
