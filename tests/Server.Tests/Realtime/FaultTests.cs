using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Server.Realtime;

namespace Server.Tests.Realtime;

public sealed class FaultTests
{
    [Theory]
    [InlineData("")]
    [InlineData("9")]
    [InlineData("0")]
    [InlineData("4")]
    [InlineData("49[\"x\"]")]
    [InlineData("42")]
    [InlineData("42{")]
    [InlineData("42[]")]
    [InlineData("42[1,2]")]
    [InlineData("42{\"a\":1}")]
    [InlineData("42\"text\"")]
    [InlineData("42[\"x\",]")]
    [InlineData("43[1]")]
    [InlineData("431{\"a\":1}")]
    [InlineData("40[1]")]
    [InlineData("41\"x\"")]
    [InlineData("44{\"message\":\"x\"}")]
    [InlineData("4212345678901234567[\"x\"]")]
    [InlineData("450-[\"x\"]")]
    [InlineData("45-[\"x\"]")]
    [InlineData("451[\"x\"]")]
    [InlineData(null)]
    public async Task AMalformedFrameClosesOnlyItsOwnConnection(string? frame)
    {
        // The handler runs on the server's side, so it hands the payload to the test through a
        // channel. The channel is unbounded, so TryWrite neither blocks the handler nor loses a
        // payload.
        var handled = Channel.CreateUnbounded<JsonNode?>();
        await using var host = await RealtimeHost.StartAsync(setup: s => s.On("ok", (_, payload) =>
        {
            handled.Writer.TryWrite(payload);
            return ValueTask.CompletedTask;
        }));
        var (bystander, _) = await RawPeer.JoinAsync(host.SocketUri);
        using var _bystander = bystander;
        // Takes the bystander's join off the queue. Without this, the next NextJoinAsync would
        // return the bystander, and the Assert.Same below would compare the wrong connection.
        await host.NextJoinAsync();
        var (offender, _) = await RawPeer.JoinAsync(host.SocketUri);
        using var _offender = offender;
        var offending = await host.NextJoinAsync();

        // null stands for a binary frame, which our clients never send.
        await (frame is null
            ? offender.SendAsync([0x04, 0x01, 0x02], WebSocketMessageType.Binary)
            : offender.SendAsync(frame));

        // Null comes back for a broken connection as well as for an orderly close, so the status
        // on the next line is what proves that the server sent a close frame.
        Assert.Null(await offender.ReceiveSkippingPingsAsync());
        Assert.Equal(WebSocketCloseStatus.ProtocolError, offender.CloseStatus);
        var (left, reason) = await host.NextLeaveAsync();
        Assert.Same(offending, left);
        Assert.Equal("parse error", reason);
        Assert.Contains(host.Log, line => line.Contains("malformed"));

        // The bystander is tested in both directions: its event still reaches the handler, and a
        // broadcast still reaches it. The count of 1 also shows that the offender is no longer
        // among the receivers.
        await bystander.SendAsync("42[\"ok\",{\"still\":\"here\"}]");
        Assert.Equal("here", (string?)(await handled.Reader.ReadAsync().AsTask().WaitAsync(RealtimeHost.Patience))!["still"]);
        Assert.Equal(1, host.Server.Broadcast("ping-all"));
        Assert.Equal("42[\"ping-all\"]", await bystander.ReceiveSkippingPingsAsync());
    }

    [Theory]
    [InlineData(4096, 1, false, 0)]
    [InlineData(4096, 7, false, 0)]
    [InlineData(4097, 1, true, 0)]
    [InlineData(20_000, 9, true, 0)]
    [InlineData(400_000, 40, true, 0)]
    // Still sending well after the refusal: the connection must stay open to read on until the peer has read the close.
    [InlineData(20_000, 9, true, 40)]
    public async Task AMessageOverTheLimitClosesTheConnection(int size, int fragments, bool closes, int pauseMs)
    {
        var handled = Channel.CreateUnbounded<int>();
        await using var host = await RealtimeHost.StartAsync(new SocketServerOptions { MaxPayload = 4096 }, setup: s => s.On("big", (_, payload) =>
        {
            handled.Writer.TryWrite(((string?)payload)!.Length);
            return ValueTask.CompletedTask;
        }));
        var (peer, _) = await RawPeer.JoinAsync(host.SocketUri);
        using var _peer = peer;
        await host.NextJoinAsync();

        var envelope = "42[\"big\",\"\"]".Length;
        var frame = Encoding.UTF8.GetBytes($"42[\"big\",\"{new string('x', size - envelope)}\"]");
        Assert.Equal(size, frame.Length);
        await peer.SendAsync(frame, WebSocketMessageType.Text, fragments, pauseMs);

        if (closes)
        {
            Assert.Null(await peer.ReceiveSkippingPingsAsync());
            Assert.Equal(WebSocketCloseStatus.MessageTooBig, peer.CloseStatus);
            Assert.Equal("payload too large", (await host.NextLeaveAsync()).Reason);
            Assert.False(handled.Reader.TryRead(out _));
        }
        else
        {
            Assert.Equal(size - envelope, await handled.Reader.ReadAsync().AsTask().WaitAsync(RealtimeHost.Patience));
            Assert.Equal(1, host.Server.Count);
        }
    }

    [Fact]
    public async Task ARefusedPeerThatGoesOnSendingAndNeverClosesIsDroppedAtTheCloseDeadline()
    {
        var handled = 0;
        await using var host = await RealtimeHost.StartAsync(new SocketServerOptions { MaxPayload = 4096 }, setup: s => s.On("ok", (_, _) =>
        {
            Interlocked.Increment(ref handled);
            return ValueTask.CompletedTask;
        }));
        var (peer, _) = await RawPeer.JoinAsync(host.SocketUri);
        using var _peer = peer;
        peer.AnswersClose = false;
        await host.NextJoinAsync();

        await peer.SendAsync(new byte[5000], WebSocketMessageType.Text);
        var refused = Stopwatch.StartNew();
        // Read on and passed over: well-formed messages after the refusal reach no handler.
        for (var i = 0; i < 20 && !host.HasLeaves; i++)
        {
            await peer.SendAsync("42[\"ok\"]");
            await Task.Delay(100);
        }
        Assert.False(host.HasLeaves);

        Assert.Equal("payload too large", (await host.NextLeaveAsync()).Reason);
        Assert.InRange(refused.Elapsed, TimeSpan.FromSeconds(4), RealtimeHost.Patience);
        Assert.Null(await peer.ReceiveSkippingPingsAsync());
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, peer.CloseStatus);
        Assert.Equal(0, handled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task OnlyAClientThatStopsAnsweringPingsIsDropped(bool answers)
    {
        var options = new SocketServerOptions
        {
            PingInterval = TimeSpan.FromMilliseconds(100),
            // Generous, so that a busy test machine never makes a prompt answer look late.
            PingTimeout = TimeSpan.FromSeconds(1),
        };
        await using var host = await RealtimeHost.StartAsync(options);
        var (peer, _) = await RawPeer.JoinAsync(host.SocketUri);
        using var _peer = peer;
        await host.NextJoinAsync();

        if (answers)
        {
            // Reads with ReceiveAsync, since ReceiveSkippingPingsAsync would swallow the pings and
            // answer them itself. Here 2 is the server's ping and 3 the client's pong.
            for (var pings = 0; pings < 5; pings++)
            {
                Assert.Equal("2", await peer.ReceiveAsync());
                await peer.SendAsync("3");
            }
            Assert.False(host.HasLeaves);
            Assert.Equal(1, host.Server.Count);
        }
        else
        {
            // Takes one ping and sends no 3 back, so PingTimeout runs out after a second, well
            // within the time NextLeaveAsync waits.
            Assert.Equal("2", await peer.ReceiveAsync());
            Assert.Equal("ping timeout", (await host.NextLeaveAsync()).Reason);
            Assert.Equal(0, host.Server.Count);
            Assert.Contains(host.Log, line => line.Contains("did not answer a ping"));
        }
    }

    [Fact]
    public async Task AClientThatNeverJoinsIsClosed()
    {
        await using var host = await RealtimeHost.StartAsync(new SocketServerOptions { ConnectTimeout = TimeSpan.FromMilliseconds(100) });
        using var peer = await RawPeer.ConnectAsync(host.SocketUri);
        // Reads the open packet but does not send the 40 that would join the namespace, which
        // leaves ConnectTimeout running.
        await peer.ReadHandshakeAsync();

        Assert.Null(await peer.ReceiveSkippingPingsAsync());
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, peer.CloseStatus);
        // A connection that did not join is not reported as leaving either, so code that pairs
        // joins with leaves stays balanced.
        Assert.False(host.HasLeaves);
    }

    [Fact]
    public async Task ARealClientAnswersShortPingsAndStays()
    {
        var options = new SocketServerOptions
        {
            PingInterval = TimeSpan.FromMilliseconds(100),
            // Generous, so that a busy test machine never makes a prompt answer look late.
            PingTimeout = TimeSpan.FromSeconds(1),
        };
        await using var host = await RealtimeHost.StartAsync(options);
        await using var client = NodePeer.Connect(host.Url);
        await client.NextAsync("connect");

        // The client library answers pings by itself; the test just waits until the node process
        // has reported five of them.
        for (var i = 0; i < 5; i++) await client.NextAsync("ping");

        Assert.False(host.HasLeaves);
        Assert.Equal(1, host.Server.Count);
    }

    [Fact]
    public async Task AClientThatStopsReadingIsDroppedAndLoggedWhileAReaderGetsEverything()
    {
        const int batch = 4;
        const int maxBatches = 2000;
        // The queue has room for fewer than eight of the 64 KiB messages below. Socket buffers
        // absorb some more before it starts to fill, so the number of batches needed is not fixed.
        await using var host = await RealtimeHost.StartAsync(new SocketServerOptions { SendQueueBytes = 512 * 1024 });
        var (reader, _) = await RawPeer.JoinAsync(host.SocketUri);
        using var _reader = reader;
        await host.NextJoinAsync();
        var (stalled, _) = await RawPeer.JoinAsync(host.SocketUri);
        using var _stalled = stalled;
        var stalledConnection = await host.NextJoinAsync();

        var payload = new JsonObject { ["pad"] = new string('x', 64 * 1024) };
        // Stops as soon as a leave is queued. The upper bound, 2000 batches of 4 messages or about
        // 500 MiB, keeps the loop finite if the server drops nobody.
        for (var b = 0; b < maxBatches && !host.HasLeaves; b++)
        {
            for (var i = 0; i < batch; i++) host.Server.Broadcast("fill", payload);
            // The reader keeps up batch by batch, so only the peer that reads nothing can fall behind.
            for (var i = 0; i < batch; i++) Assert.StartsWith("42[\"fill\"", await reader.ReceiveSkippingPingsAsync());
        }

        var (left, reason) = await host.NextLeaveAsync();
        Assert.Same(stalledConnection, left);
        Assert.Equal("send queue overflow", reason);
        Assert.Contains(host.Log, line => line.Contains(stalledConnection.Id) && line.Contains("behind"));
        // Emit reports false on the dropped connection, and the broadcast counts the reader alone,
        // so the stalled peer is really out of the server's list.
        Assert.False(stalledConnection.Emit("more"));
        Assert.Equal(1, host.Server.Broadcast("after"));
        Assert.Equal("42[\"after\"]", await reader.ReceiveSkippingPingsAsync());
    }
}
