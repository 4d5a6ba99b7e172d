using System.Diagnostics;
using System.Globalization;
using Server.Hosting;
using Server.Sponsors;
using Server.Tests.Hosting;
using Server.Tests.Support;
using Xunit.Abstractions;

namespace Server.Tests.Load;

/// <summary>1,100 connections ask for a 150 MB sponsor video and stop reading, from one address, with the listener's
/// default limits; healthy clients on another address go on getting their pictures.</summary>
[Trait("Category", "Load")]
public sealed class StalledReaderFloodTests(ITestOutputHelper output)
{
    private const int Stalled = 1100;
    private const int Healthy = 98;

    [Fact]
    public async Task Healthy_picture_requests_are_served_while_1100_readers_stall_and_the_stalled_are_closed_at_the_deadline()
    {
        using var folder = new TempFolder();
        var log = new List<string>();
        await using var host = await ListenerLimitTests.StartAsync(folder, HostLimits.Default, log, 150L << 20);
        var port = host.PicturesAddress.Port;

        var attempts = await Task.WhenAll(Enumerable.Range(0, Stalled).Select(_ => ListenerLimitTests.StallAsync(ListenerLimitTests.Attacker, host.PicturesAddress)));
        var held = attempts.OfType<(System.Net.Sockets.Socket Socket, System.Net.Security.SslStream Tls, string Status)>().ToList();
        try
        {
            var clock = Stopwatch.StartNew();
            using var http = TestSupport.PinnedHttp.Client(folder[PictureCertificate.PublicFile], host.PicturesAddress + "/");
            http.Timeout = TimeSpan.FromSeconds(5);
            var served = 0;
            for (var i = 0; i < Healthy; i++)
            {
                try
                {
                    if ((await http.GetByteArrayAsync($"{SponsorMedia.Route}/{ListenerLimitTests.Picture}")).Length > 0) served++;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                }
            }
            var openDuring = Established(port);
            while (Established(port) > 2 && clock.Elapsed < TimeSpan.FromSeconds(60))
                await Task.Delay(250);
            var openAfter = Established(port);
            output.WriteLine($"{held.Count} of {Stalled} stalled connections admitted; {served} of {Healthy} healthy requests served; " +
                             $"{openDuring} connections open while they stalled, {openAfter} after {clock.Elapsed.TotalSeconds:F0} s");

            Assert.Equal(ListenerLimits.Pictures.PerLoopbackAddress, held.Count);
            Assert.Equal(Healthy, served);
            Assert.True(openAfter <= 2, $"{openAfter} connections still open after {clock.Elapsed.TotalSeconds:F0} s");
            Assert.True(clock.Elapsed < ListenerLimits.Pictures.SendDeadline + TimeSpan.FromSeconds(15));
        }
        finally
        {
            foreach (var (socket, tls, _) in held)
            {
                tls.Dispose();
                socket.Dispose();
            }
        }
        await host.StopAsync();
    }

    /// <summary>The server's side of the established connections to <paramref name="port"/>, from the kernel's table.</summary>
    private static int Established(int port)
    {
        var local = port.ToString("X4", CultureInfo.InvariantCulture);
        return File.ReadLines("/proc/net/tcp").Skip(1)
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Count(f => f[1].EndsWith(":" + local, StringComparison.Ordinal) && f[3] == "01");
    }
}
