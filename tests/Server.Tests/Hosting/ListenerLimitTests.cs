using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Security.Authentication;
using System.Net.Sockets;
using System.Text;
using Protocol;
using Server.Hosting;
using Server.Sponsors;
using Server.Tests.Sponsors;
using Server.Tests.Support;

namespace Server.Tests.Hosting;

/// <summary>Per-address connection caps and the send and header deadlines, with real sockets that stop reading or
/// trickle. The attackers connect from 127.0.0.2, the healthy clients from 127.0.0.1: two addresses, each with its cap.</summary>
public sealed class ListenerLimitTests
{
    public static readonly IPAddress Attacker = IPAddress.Parse("127.0.0.2");
    public const string Video = "big.mp4";
    public const string Picture = "p1.png";

    /// <summary>A server whose sponsor list names a large video and a small picture.</summary>
    public static async Task<ServerHost> StartAsync(TempFolder folder, HostLimits limits, List<string> log, long videoBytes)
    {
        var sponsors = folder[SponsorMedia.Folder];
        SponsorFiles.Write(sponsors, Picture, SponsorFiles.Png);
        using (var video = File.Create(Path.Combine(sponsors, Video)))
        {
            video.Write(SponsorFiles.Mp4);
            video.SetLength(videoBytes);
        }
        SponsorFiles.List(sponsors, (Members.Home, Video), ("Eq11", Picture));
        var settings = ServerSettings.Parse(
            ["--data", folder.Path, "--listen", "http://127.0.0.1:0", "--pictures-listen", "https://127.0.0.1:0", "--admin-listen", "http://127.0.0.1:0"],
            new Dictionary<string, string>()) with { Limits = limits };
        return await ServerHost.StartAsync(settings, line => { lock (log) log.Add(line); }, accountOptions: AccountHarness.Fast);
    }

    /// <summary>Asks for the video over TLS from <paramref name="from"/>, takes the first bytes of the answer and then
    /// reads no more; null when the server closes the connection before the handshake ends.</summary>
    public static async Task<(Socket Socket, SslStream Tls, string Status)?> StallAsync(IPAddress from, ListenAddress pictures)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 4096 };
        socket.Bind(new IPEndPoint(from, 0));
        await socket.ConnectAsync(pictures.Address, pictures.Port);
        var tls = new SslStream(new NetworkStream(socket, ownsSocket: false), false, (_, _, _, _) => true);
        try
        {
            await tls.AuthenticateAsClientAsync("127.0.0.1").WaitAsync(TimeSpan.FromSeconds(10));
            await tls.WriteAsync(Encoding.ASCII.GetBytes($"GET /{SponsorMedia.Route}/{Video} HTTP/1.1\r\nHost: 127.0.0.1\r\n\r\n"));
            var head = new byte[64];
            var read = await tls.ReadAsync(head).AsTask().WaitAsync(TimeSpan.FromSeconds(10));
            return (socket, tls, Encoding.ASCII.GetString(head, 0, read).Split("\r\n")[0]);
        }
        catch (Exception e) when (e is IOException or AuthenticationException)
        {
            tls.Dispose();
            socket.Dispose();
            return null;
        }
    }

    /// <summary>Reads what is left until the server's close; the bytes read, or -1 when the connection is still open
    /// after <paramref name="patience"/>.</summary>
    public static async Task<long> DrainAsync(SslStream tls, TimeSpan patience)
    {
        var buffer = new byte[64 * 1024];
        long total = 0;
        using var cancel = new CancellationTokenSource(patience);
        try
        {
            int read;
            while ((read = await tls.ReadAsync(buffer, cancel.Token)) > 0)
                total += read;
        }
        catch (OperationCanceledException)
        {
            return -1 - total;
        }
        catch (IOException)
        {
        }
        return total;
    }

    [Fact]
    public async Task Readers_that_stop_are_held_to_their_cap_and_closed_at_the_send_deadline_while_a_healthy_client_gets_its_picture()
    {
        using var folder = new TempFolder();
        var log = new List<string>();
        const long videoBytes = 64L << 20;
        var limits = HostLimits.Default with
        {
            Pictures = ListenerLimits.Pictures with { PerAddress = 3, PerLoopbackAddress = 3, SendDeadline = TimeSpan.FromSeconds(1) },
        };
        await using var host = await StartAsync(folder, limits, log, videoBytes);

        var stalled = new List<(Socket Socket, SslStream Tls, string Status)?>();
        for (var i = 0; i < 5; i++)
            stalled.Add(await StallAsync(Attacker, host.PicturesAddress));
        try
        {
            var held = stalled.OfType<(Socket Socket, SslStream Tls, string Status)>().ToList();
            Assert.Equal(3, held.Count);
            Assert.All(held, h => Assert.Equal("HTTP/1.1 200 OK", h.Status));

            using (var http = PinnedHttpClient(folder, host))
                Assert.Equal(SponsorFiles.Png, await http.GetByteArrayAsync($"{SponsorMedia.Route}/{Picture}"));

            const string closed = "pictures: closed a connection from 127.0.0.2 that took nothing for 1 s";
            var clock = Stopwatch.StartNew();
            while (!Logged(log, closed) && clock.Elapsed < TimeSpan.FromSeconds(10))
                await Task.Delay(50);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"closed after {clock.Elapsed.TotalSeconds:F1} s");
            // The line is logged once for the address; each connection meets its own deadline, the last within a
            // moment of the first (reading one still open would keep it going).
            var guard = host.Guard("pictures");
            while (guard.Held(Attacker) > 0 && clock.Elapsed < TimeSpan.FromSeconds(10))
                await Task.Delay(50);
            Assert.True(guard.Held(Attacker) == 0, $"{guard.Held(Attacker)} still open after {clock.Elapsed.TotalSeconds:F1} s");
            // What the server had sent before it closed them is still theirs to read, then the connection ends.
            foreach (var (_, tls, _) in held)
            {
                var taken = await DrainAsync(tls, TimeSpan.FromSeconds(15));
                Assert.True(taken is >= 0 and < videoBytes / 2, $"read {taken} bytes (negative: still open)");
            }
            lock (log)
            {
                Assert.Single(log, l => l == closed);
                Assert.Single(log, l => l == "pictures: 127.0.0.2 holds 3 connections, the most one address may; further ones closed");
            }

            // Their places are free again.
            var again = await StallAsync(Attacker, host.PicturesAddress);
            Assert.Equal("HTTP/1.1 200 OK", again?.Status);
            again?.Tls.Dispose();
            again?.Socket.Dispose();
        }
        finally
        {
            foreach (var s in stalled)
            {
                s?.Tls.Dispose();
                s?.Socket.Dispose();
            }
        }
        await host.StopAsync();
    }

    [Fact]
    public async Task Trickling_clients_without_the_token_do_not_keep_the_operator_from_being_answered()
    {
        using var folder = new TempFolder();
        var log = new List<string>();
        var limits = HostLimits.Default with
        {
            Admin = ListenerLimits.Admin with { PerLoopbackAddress = 4, HeadersDeadline = TimeSpan.FromSeconds(1) },
        };
        await using var host = await StartAsync(folder, limits, log, 1 << 16);
        using var stop = new CancellationTokenSource();
        var tricklers = Enumerable.Range(0, OpenFileBudget.AdminConnections + 6).Select(_ => TrickleAsync(host.AdminAddress, stop.Token)).ToArray();
        await Task.Delay(300);

        using (var http = ServerFixture.Operator(host.AdminAddress.ToString(), folder.Path))
        {
            http.Timeout = TimeSpan.FromSeconds(3);
            using var status = await http.GetAsync("admin/status");
            Assert.Equal(HttpStatusCode.OK, status.StatusCode);
        }

        // More of them than the listener holds in all: past their address's cap they are closed at once, the others at
        // the header deadline; none is left trickling.
        var lasted = await Task.WhenAll(tricklers).WaitAsync(TimeSpan.FromSeconds(10));
        await stop.CancelAsync();
        Assert.Equal(OpenFileBudget.AdminConnections + 2, lasted.Count(t => t < TimeSpan.FromSeconds(0.5)));
        Assert.Equal(4, lasted.Count(t => t > TimeSpan.FromSeconds(0.9) && t < TimeSpan.FromSeconds(4)));
        await host.StopAsync();
    }

    /// <summary>Sends a request's headers a byte at a time and never ends them; how long the server kept it open.</summary>
    private static async Task<TimeSpan> TrickleAsync(ListenAddress admin, CancellationToken stop)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(Attacker, 0));
        await socket.ConnectAsync(admin.Address, admin.Port, stop);
        var clock = Stopwatch.StartNew();
        var closed = WaitClosedAsync(socket);
        var bytes = Encoding.ASCII.GetBytes("GET /admin/status HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: " + new string('a', 1000));
        foreach (var b in bytes)
        {
            if (closed.IsCompleted || stop.IsCancellationRequested) break;
            try
            {
                await socket.SendAsync(new[] { b }, SocketFlags.None);
            }
            catch (SocketException)
            {
                break;
            }
            await Task.WhenAny(closed, Task.Delay(100, stop));
        }
        await closed.WaitAsync(TimeSpan.FromSeconds(10));
        return clock.Elapsed;
    }

    private static async Task WaitClosedAsync(Socket socket)
    {
        var buffer = new byte[1024];
        try
        {
            while (await socket.ReceiveAsync(buffer, SocketFlags.None) > 0)
            {
            }
        }
        catch (SocketException)
        {
        }
    }

    private static bool Logged(List<string> log, string line)
    {
        lock (log)
            return log.Contains(line);
    }

    private static HttpClient PinnedHttpClient(TempFolder folder, ServerHost host) =>
        TestSupport.PinnedHttp.Client(folder[PictureCertificate.PublicFile], host.PicturesAddress + "/");
}
