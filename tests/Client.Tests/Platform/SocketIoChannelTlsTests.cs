using System.Collections;
using Client.Desktop.Platform;
using Client.Platform;
using Protocol;
using Server.Accounts;
using Server.Hosting;
using static Client.Tests.Platform.ChannelRecorder;

namespace Client.Tests.Platform;

/// <summary>The desktop channel over wss:// to a real Node socket.io server with a self-signed certificate.</summary>
public sealed class SocketIoChannelTlsTests
{
    /// <summary>
    /// Which certificate the client pins: the one the server presents, a valid one made for the
    /// same address but with another key, or none. Without a pin a self-signed certificate has no
    /// issuer the system knows, so it must be refused.
    /// </summary>
    public enum Pin { ServersOwn, Another, Nothing }

    [Theory]
    [InlineData(Pin.ServersOwn, null, true)]
    [InlineData(Pin.Another, null, false)]
    [InlineData(Pin.Nothing, null, false)]
    // Pinned, but issued for another name than the address the client dials: the name check still holds.
    [InlineData(Pin.ServersOwn, "quiz.example", false)]
    public void OnlyThePinnedCertificateIssuedForTheServersAddressIsTrusted(Pin pin, string? issuedFor, bool connects)
    {
        using var folder = new TempFolder();
        var server = TlsFiles.Write(folder.Path, "server", issuedFor);
        var another = TlsFiles.Write(folder.Path, "another");
        using var peer = NodePeer.StartWith(NodePeer.FreePort(), server.PeerOptions, "on-connect hello");
        var rec = new ChannelRecorder();
        var trusted = pin switch
        {
            Pin.ServersOwn => new CertificatePin(server.Certificate, rec.Log.Enqueue),
            Pin.Another => new CertificatePin(another.Certificate, rec.Log.Enqueue),
            _ => null,
        };
        using var channel = new SocketIoChannel(peer.Url, rec.Log.Enqueue, QuickRetry, trusted);
        channel.On("hello", e => rec.Seen.Add((e, Environment.CurrentManagedThreadId)));
        channel.On("error", e => rec.Seen.Add((e, Environment.CurrentManagedThreadId)));

        // Ends on either outcome, so a refused case need not run into the timeout. Waiting for the
        // second error also shows that the channel keeps trying after a refusal.
        PumpUntil(channel, () => rec.Count("hello") == 1 || rec.Count("error") >= 2);

        Assert.Equal(connects, channel.IsConnected);
        Assert.Equal(connects ? 0 : 2, rec.Count("error"));
        if (!connects)
            Assert.True(rec.Log.Any(l => l.StartsWith("realtime: cannot reach", StringComparison.Ordinal) && l.Contains("certificate", StringComparison.Ordinal)), string.Join("\n", rec.Log));
    }

    [Fact]
    public void ARenewedCertificateIsTrustedOnceThePinnedFileHoldsItWithoutARestart()
    {
        using var folder = new TempFolder();
        var port = NodePeer.FreePort();
        // The pin watches this fixed path, while the servers use their own files. Replacing its
        // content stands for a renewal on disk.
        var pinned = folder["pinned.pem"];
        var first = TlsFiles.Write(folder.Path, "first");
        File.Copy(first.Certificate, pinned);
        var rec = new ChannelRecorder();
        SocketIoChannel channel;
        // Leaving this block ends the first server and frees the port, which the second one then
        // takes, so the channel finds it at the unchanged address.
        using (var before = NodePeer.StartWith(port, first.PeerOptions, "on-connect hello"))
        {
            channel = new SocketIoChannel(before.Url, rec.Log.Enqueue, QuickRetry, new CertificatePin(pinned, rec.Log.Enqueue));
            channel.On("hello", e => rec.Seen.Add((e, Environment.CurrentManagedThreadId)));
            PumpUntil(channel, () => rec.Count("hello") == 1);
        }
        using (channel)
        {
            // The server renews: a new certificate, written where the old one was.
            var renewed = TlsFiles.Write(folder.Path, "renewed");
            // The file is replaced before the new server starts. Channel and pin are the same
            // objects as before, so a second "hello" proves that the pin read the file again.
            File.Copy(renewed.Certificate, pinned, overwrite: true);
            using var after = NodePeer.StartWith(port, renewed.PeerOptions, "on-connect hello");

            PumpUntil(channel, () => rec.Count("hello") == 2, "the renewed certificate was not trusted");
            Assert.Contains(rec.Log, l => l.Contains("changed, now trusting", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task TheClientTalksToOurOwnServerOverTlsWithItsCertificatePinnedByTheSetting()
    {
        using var folder = new TempFolder();
        // Port 0 lets the system choose free ports; the real address is known after the start and
        // is read from server.RealtimeAddress below.
        var serverSettings = ServerSettings.Parse(
            ["--data", folder["server"], "--listen", "https://127.0.0.1:0", "--pictures-listen", "https://127.0.0.1:0", "--admin-listen", "http://127.0.0.1:0"],
            new Hashtable());
        await using var server = await ServerHost.StartAsync(serverSettings, _ => { }, accountOptions: new AccountOptions { Iterations = 1000 });
        Assert.StartsWith("https://", server.RealtimeAddress.ToString());
        var settings = new ClientSettings(new Uri(server.RealtimeAddress.ToString()), ClientSettings.DefaultPicturesUrl,
            Path.Combine(folder["server"], PictureCertificate.PublicFile), folder["client"]);
        // Stands in for the process environment, so the platform finds its folders inside the temp
        // folder and not in the home of whoever runs the tests. Other names look up as null, like
        // unset variables.
        var env = new Dictionary<string, string> { ["HOME"] = folder.Path, ["XDG_CONFIG_HOME"] = folder["config"] };
        var rec = new ChannelRecorder();
        using var platform = DesktopPlatform.Create(settings, rec.Log.Enqueue, null, env.GetValueOrDefault);
        platform.Channel.On(ToClient.CUFA, e => rec.Seen.Add((e, Environment.CurrentManagedThreadId)));

        PumpUntil(platform.Channel, () => platform.Channel.IsConnected, "no TLS connection to the server");
        // A finished handshake alone does not show that events pass. This request needs no
        // payload, and its answer proves both directions over TLS.
        platform.Channel.Send(ToServer.S_CUFA);
        PumpUntil(platform.Channel, () => rec.Count(ToClient.CUFA) == 1, "no answer over TLS");
        await server.StopAsync();
    }
}
