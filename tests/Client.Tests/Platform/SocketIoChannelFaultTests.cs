using System.Diagnostics;
using Xunit.Abstractions;
using static Client.Tests.Platform.ChannelRecorder;

namespace Client.Tests.Platform;

/// <summary>The desktop channel against a real Node socket.io server that misbehaves: the channel never stays down.</summary>
public sealed class SocketIoChannelFaultTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("bad-open")]
    [InlineData("close-before-ack")]
    public void AFaultyFirstConnectionIsRetriedUntilTheChannelIsUp(string fault)
    {
        // The fault is queued before the channel exists, so it hits the first connection. One
        // "fault" command without a number spoils one connection, and the next try meets a healthy
        // server.
        using var peer = NodePeer.Start(NodePeer.FreePort(), "fault " + fault, "on-connect hello");
        var rec = new ChannelRecorder();
        var clock = Stopwatch.StartNew();
        using var channel = rec.Open(peer.Url, "open", "error", "hello");
        peer.WaitLine(l => l == "faulted " + fault);
        Assert.False(channel.IsConnected);

        // A spoiled connection never reaches the server's connection handler, which sends the
        // greeting, so "hello" proves that a later try succeeded.
        PumpUntil(channel, () => rec.Count("hello") == 1, "no working connection after the faulty first one");

        output.WriteLine($"{fault}: connected {clock.Elapsed.TotalSeconds:0.00} s after start");
        Assert.True(channel.IsConnected);
        Assert.Equal(1, rec.Count("open"));
        Assert.True(rec.Count("error") >= 1, "the failed first connection raised no error");
    }

    [Theory]
    [InlineData("close")]
    [InlineData("disconnect")]
    public void AConnectionTheServerEndsIsMadeAgain(string command)
    {
        using var peer = NodePeer.Start(NodePeer.FreePort(), "on-connect hello");
        var rec = new ChannelRecorder();
        using var channel = rec.Open(peer.Url, "open", "hello");
        PumpUntil(channel, () => rec.Count("hello") == 1);

        var clock = Stopwatch.StartNew();
        peer.Command(command);
        PumpUntil(channel, () => rec.Count("hello") == 2, $"not connected again after \"{command}\"");

        output.WriteLine($"{command}: connected again after {clock.Elapsed.TotalSeconds:0.00} s");
        Assert.Equal(2, rec.Count("open"));
    }

    /// <summary>
    /// The limit is inclusive and counts the whole frame. For 1,000,000 bytes the envelope takes
    /// 10, so the command asks for a payload of 999,990: 8 bytes of JSON around 999,982 letters.
    /// One byte more must end the connection.
    /// </summary>
    [Theory]
    [InlineData(1_000_000, true)]
    [InlineData(1_000_001, false)]
    [InlineData(2_000_000, false)]
    public void AMessageOverOneMegabyteDropsTheConnectionWhichIsThenMadeAgain(int frameBytes, bool delivered)
    {
        using var peer = NodePeer.Start(NodePeer.FreePort(), "on-connect hello");
        var rec = new ChannelRecorder();
        using var channel = rec.Open(peer.Url, "open", "hello", "big", "after");
        PumpUntil(channel, () => rec.Count("hello") == 1);

        // The whole frame counts: "42", the event's name and the brackets around the payload.
        peer.Command($"emit-size big {frameBytes - """42["big",]""".Length}");
        // Sent right behind the big event on the same connection. If that connection is dropped,
        // this event is lost with it and is not repeated on the new one, so its count matches that
        // of "big".
        peer.Command("emit after");
        // Either the events behind it arrive, or a new connection says hello.
        PumpUntil(channel, () => rec.Count("after") == 1 || rec.Count("hello") == 2);

        Assert.Equal(delivered ? 1 : 0, rec.Count("big"));
        Assert.Equal(delivered ? 1 : 0, rec.Count("after"));
        Assert.Equal(delivered ? 1 : 2, rec.Count("open"));
        Assert.Equal(!delivered, rec.Log.Any(l => l.Contains("over 1000000 bytes", StringComparison.Ordinal)));
    }

    [Fact]
    public void AServerThatFallsSilentIsLeftAndConnectedAgainWhenItAnswers()
    {
        // Pings come every 300 ms with a 300 ms timeout, so a client may give up after about 600
        // ms of silence. The 4000 ms stall is far longer, which leaves time to see the channel
        // down before the server can answer again.
        using var peer = NodePeer.StartWith(NodePeer.FreePort(), ["--ping", "300", "300"], "on-connect hello");
        var rec = new ChannelRecorder();
        using var channel = rec.Open(peer.Url, "open", "hello");
        PumpUntil(channel, () => rec.Count("hello") == 1);

        // Blocked, the server sends no ping; the connection looks alive to the socket all the while.
        peer.Command("stall 4000");
        PumpUntil(channel, () => !channel.IsConnected, "the channel still counts itself connected to a silent server");
        PumpUntil(channel, () => rec.Count("hello") == 2, "not connected again once the server answers");
    }
}
