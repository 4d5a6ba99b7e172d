using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography.X509Certificates;
using Client.Desktop.Platform;
using Xunit.Abstractions;
using static Client.Tests.Platform.ChannelRecorder;
using Shape = Client.Tests.Platform.MisbehavingListener.Shape;

namespace Client.Tests.Platform;

/// <summary>
/// The desktop channel started before its server: whatever the server's port does while the server starts, the
/// channel keeps trying until the real server (the Node socket.io peer) answers on that port.
/// </summary>
public sealed class SocketIoChannelRetryTests(ITestOutputHelper output)
{
    /// <summary>Short, so that a try the port never answers is given up quickly.</summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(1);

    [Theory]
    // Nothing listens yet.
    [InlineData(null, false, "Connection refused")]
    [InlineData(null, true, "Connection refused")]
    // How the socket words a close or a reset depends on when it comes.
    [InlineData(Shape.ClosesAtOnce, false, null)]
    [InlineData(Shape.ClosesAtOnce, true, null)]
    [InlineData(Shape.Resets, false, null)]
    [InlineData(Shape.Unavailable, false, "status code '503'")]
    // Half-open: only the channel's own deadline ends these tries (the library's comes later), and the connections
    // stay held while the real server starts.
    [InlineData(Shape.NeverAnswers, false, "no answer within 1 s")]
    [InlineData(Shape.NeverAnswers, true, "no answer within 1 s")]
    [InlineData(Shape.SlowTls, true, "no answer within 1 s")]
    public void AFirstConnectionThatFailsWhileTheServerStartsIsTriedAgainUntilTheServerAnswers(Shape? shape, bool tls, string? cause)
    {
        using var folder = new TempFolder();
        var files = tls ? TlsFiles.Write(folder.Path, "server") : null;
        using var certificate = files is null ? null : X509Certificate2.CreateFromPemFile(files.Certificate, files.Key);
        var port = NodePeer.FreePort();
        using var starting = shape is { } s ? new MisbehavingListener(port, s, certificate) : null;
        var rec = new ChannelRecorder();
        var pin = files is null ? null : new CertificatePin(files.Certificate, rec.Log.Enqueue);
        using var channel = rec.Open(new Uri($"{(tls ? "https" : "http")}://127.0.0.1:{port}"), pin, Deadline, "open", "error", "hello");

        PumpUntil(channel, () => rec.Count("error") >= 2, "the failed first try was not tried again");
        Assert.Equal(0, rec.Count("open"));
        Assert.False(channel.IsConnected);
        if (cause is not null)
            Assert.All(rec.Seen.Where(s => s.Event.Name == "error"), s => Assert.Contains(cause, (string?)s.Event.Payload?["message"]));
        if (starting is not null)
        {
            Assert.True(starting.Accepted >= 2, $"{starting.Accepted} tries reached the port");
            starting.StopListening();
        }

        using var server = NodePeer.StartWith(port, files?.PeerOptions ?? [], "on-connect hello");
        var clock = Stopwatch.StartNew();
        PumpUntil(channel, () => rec.Count("hello") == 1, "not connected once the server answered");

        output.WriteLine($"{shape?.ToString() ?? "Refused"} {(tls ? "wss" : "ws")}: connected {clock.Elapsed.TotalSeconds:0.00} s after the server listened");
        Assert.True(channel.IsConnected);
        Assert.Equal(1, rec.Count("open"));
    }

    [Fact]
    public void ATryThatFailsForAnotherCauseIsLoggedAgainSoTheLogShowsTheTriesGoOn()
    {
        using var folder = new TempFolder();
        var pinned = TlsFiles.Write(folder.Path, "pinned");
        var another = TlsFiles.Write(folder.Path, "another");
        var port = NodePeer.FreePort();
        var rec = new ChannelRecorder();
        using var channel = rec.Open(new Uri($"https://127.0.0.1:{port}"), new CertificatePin(pinned.Certificate, rec.Log.Enqueue), Deadline, "error");
        PumpUntil(channel, () => rec.Count("error") >= 2);

        // A server comes, but with a certificate the client does not trust.
        using var server = NodePeer.StartWith(port, another.PeerOptions);
        PumpUntil(channel, () => rec.Log.Count(l => l.StartsWith("realtime: cannot reach", StringComparison.Ordinal)) == 2,
            "the new cause was not logged: " + string.Join(" | ", rec.Log));

        var lines = rec.Log.Where(l => l.StartsWith("realtime: cannot reach", StringComparison.Ordinal)).ToArray();
        Assert.Contains("refused", lines[0], StringComparison.OrdinalIgnoreCase);
        Assert.Contains("certificate", lines[1], StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void ALogThatCannotBeWrittenCostsNoTry()
    {
        var port = NodePeer.FreePort();
        var written = new ConcurrentQueue<string>();
        var rec = new ChannelRecorder();
        // Standard error on a full disk: every line throws.
        using var channel = new SocketIoChannel(new Uri($"http://127.0.0.1:{port}"), line =>
        {
            written.Enqueue(line);
            throw new IOException("No space left on device");
        }, QuickRetry);
        foreach (var name in new[] { "error", "hello" })
            channel.On(name, e => rec.Seen.Add((e, Environment.CurrentManagedThreadId)));

        PumpUntil(channel, () => rec.Count("error") >= 2, "no try after the log failed");
        using var server = NodePeer.Start(port, "on-connect hello");
        PumpUntil(channel, () => rec.Count("hello") == 1, "not connected once the server answered");

        Assert.Contains(written, l => l.StartsWith("realtime: cannot reach", StringComparison.Ordinal));
        Assert.Contains(written, l => l.StartsWith("realtime: connected", StringComparison.Ordinal));
    }

    [Fact]
    public void AChannelDisposedWhileItConnectsLeavesNoConnectionBehind()
    {
        using var server = NodePeer.Start(NodePeer.FreePort());
        // Disposed at every point of its first try, from before the socket is made to after the acknowledgement.
        for (var i = 0; i < 40; i++)
        {
            var channel = new SocketIoChannel(server.Url, _ => { }, QuickRetry);
            Thread.Sleep(i % 20);
            channel.Dispose();
        }

        var open = ConnectedSockets(server, untilZero: true);
        Assert.Equal(0, open);
        // A socket made after its channel was disposed would come up now.
        Thread.Sleep(1000);
        Assert.Equal(0, ConnectedSockets(server, untilZero: false));
    }

    private static int ConnectedSockets(NodePeer server, bool untilZero)
    {
        var deadline = DateTime.UtcNow + NodePeer.Patience;
        while (true)
        {
            server.Command("count");
            var count = int.Parse(server.WaitLine(l => l.StartsWith("count ", StringComparison.Ordinal))["count ".Length..]);
            if (!untilZero || count == 0 || DateTime.UtcNow > deadline)
                return count;
            Thread.Sleep(50);
        }
    }
}
