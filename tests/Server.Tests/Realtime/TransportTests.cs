using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Server.Realtime;

namespace Server.Tests.Realtime;

/// <summary>Long-polling, the upgrade to WebSocket, binary attachments and leaving the namespace, as the real client
/// and the protocol have them.</summary>
public sealed class TransportTests
{
    private static async Task<RealtimeHost> EchoHostAsync(SocketServerOptions? options = null, Channel<JsonNode?>? handled = null) =>
        await RealtimeHost.StartAsync(options, setup: s =>
        {
            s.OnAck("echo", (_, payload) => ValueTask.FromResult(payload?.DeepClone()));
            s.On("note", (_, payload) =>
            {
                handled?.Writer.TryWrite(payload);
                return ValueTask.CompletedTask;
            });
        });

    public static TheoryData<string, string, string> Transports => new()
    {
        // the client's transports, the one it joins on, the one it ends on
        { """["polling","websocket"]""", "polling", "websocket" },
        { """["polling"]""", "polling", "polling" },
        { """["websocket"]""", "websocket", "websocket" },
    };

    [Theory]
    [MemberData(nameof(Transports))]
    public async Task TheRealClientJoinsOnEachTransportAndTradesEventsBothWays(string transports, string joinedOn, string endsOn)
    {
        await using var host = await EchoHostAsync();
        await using var client = NodePeer.Connect(host.Url, new JsonObject { ["transports"] = JsonNode.Parse(transports) });

        Assert.Equal(joinedOn, (string?)(await client.NextAsync("open"))["transport"]);
        await client.NextAsync("connect");
        var connection = await host.NextJoinAsync();

        await client.EmitWithAckAsync("echo", new JsonObject { ["q"] = "كم؟" });
        var ack = await client.NextAsync("ack");
        Assert.Equal("كم؟", (string?)ack["args"]![0]!["q"]);
        // The upgrade runs beside the session's traffic; asked again until it is through.
        for (var tries = 0; (string?)ack["transport"] != endsOn; tries++)
        {
            Assert.True(tries < 50, $"still on {ack["transport"]}");
            await Task.Delay(100);
            await client.EmitWithAckAsync("echo", 1);
            ack = await client.NextAsync("ack");
        }
        // Many at once: over polling they go out batched in one answer.
        for (var i = 0; i < 20; i++) connection.Emit("tick", i);
        for (var i = 0; i < 20; i++) Assert.Equal(i, (int)(await client.NextEventAsync("tick"))["args"]![0]!);
        var answer = await connection.EmitWithAckAsync("ask", new JsonObject { ["n"] = 1 }, RealtimeHost.Patience);
        Assert.Equal(1, (int)answer!["echo"]![0]!["n"]!);

        await client.CloseAsync();
        var (left, reason) = await host.NextLeaveAsync();
        Assert.Same(connection, left);
        Assert.Equal("client namespace disconnect", reason);
    }

    [Theory]
    [InlineData("""["polling"]""")]
    [InlineData("""["websocket"]""")]
    public async Task ABinaryEmitIsPassedOverAndTheConnectionGoesOn(string transports)
    {
        var handled = Channel.CreateUnbounded<JsonNode?>();
        await using var host = await EchoHostAsync(handled: handled);
        await using var client = NodePeer.Connect(host.Url, new JsonObject { ["transports"] = JsonNode.Parse(transports) });
        await client.NextAsync("connect");
        await host.NextJoinAsync();

        await client.EmitBinaryAsync("note", [0, 1, 2, 0x1e, 0xff]);
        await client.EmitAsync("note", "after");

        Assert.Equal("after", (string?)await handled.Reader.ReadAsync().AsTask().WaitAsync(RealtimeHost.Patience));
        Assert.False(handled.Reader.TryRead(out _));
        Assert.Contains(host.Log, line => line.Contains("\"note\" with binary attachments"));
        Assert.False(host.HasLeaves);
        Assert.Equal(1, host.Server.Count);
    }

    [Fact]
    public async Task AttachmentsOutOfTurnAreMalformed()
    {
        await using var host = await EchoHostAsync();
        var (peer, _) = await RawPeer.JoinAsync(host.SocketUri);
        using var _peer = peer;
        await host.NextJoinAsync();

        await peer.SendAsync("452-[\"note\",{\"_placeholder\":true,\"num\":0},{\"_placeholder\":true,\"num\":1}]");
        await peer.SendAsync([1, 2], System.Net.WebSockets.WebSocketMessageType.Binary);
        await peer.SendAsync("42[\"note\",\"too soon\"]");

        Assert.Null(await peer.ReceiveSkippingPingsAsync());
        Assert.Equal("parse error", (await host.NextLeaveAsync()).Reason);
    }

    [Fact]
    public async Task LeavingTheNamespaceKeepsTheSessionUntilItCloses()
    {
        await using var host = await EchoHostAsync();
        var (peer, _) = await RawPeer.JoinAsync(host.SocketUri);
        using var _peer = peer;
        var connection = await host.NextJoinAsync();

        await peer.SendAsync("41");

        var (left, reason) = await host.NextLeaveAsync();
        Assert.Same(connection, left);
        Assert.Equal("client namespace disconnect", reason);
        Assert.Equal(0, host.Server.Count);
        Assert.False(connection.Emit("late"));
        // The transport is still there: it answers a ping, and refuses to rejoin under the id that has left.
        await peer.SendAsync("2");
        Assert.Equal("3", await peer.ReceiveAsync());
        await peer.SendAsync("40");
        Assert.Equal("44{\"message\":\"Reconnect to join again\"}", await peer.ReceiveAsync());

        await peer.SendAsync("1");
        Assert.Null(await peer.ReceiveAsync());
        Assert.False(host.HasLeaves);
    }

    [Fact]
    public async Task APollingClientIsPingedAndStaysWhileItAnswers()
    {
        var options = new SocketServerOptions { PingInterval = TimeSpan.FromMilliseconds(200), PingTimeout = TimeSpan.FromMilliseconds(400) };
        await using var host = await EchoHostAsync(options);
        await using var client = NodePeer.Connect(host.Url, new JsonObject { ["transports"] = new JsonArray("polling") });
        await client.NextAsync("connect");
        await host.NextJoinAsync();

        for (var i = 0; i < 5; i++) await client.NextAsync("ping");

        Assert.False(host.HasLeaves);
        Assert.Equal(1, host.Server.Count);
    }

    [Fact]
    public async Task APollingSessionThatStopsAnsweringIsDroppedAtThePingTimeout()
    {
        var options = new SocketServerOptions { PingInterval = TimeSpan.FromMilliseconds(200), PingTimeout = TimeSpan.FromMilliseconds(300) };
        await using var host = await EchoHostAsync(options);
        using var peer = await PollingPeer.JoinAsync(host.Url);
        Assert.Equal(200, (int)peer.Handshake["pingInterval"]!);
        Assert.Equal(["websocket"], peer.Handshake["upgrades"]!.AsArray().Select(u => (string)u!).ToArray());

        // The parked poll is answered by the ping; the ping is left unanswered.
        Assert.Equal(["2"], await peer.PollAsync());

        Assert.Equal("ping timeout", (await host.NextLeaveAsync()).Reason);
        using var after = await peer.GetAsync();
        Assert.Equal(HttpStatusCode.BadRequest, after.StatusCode);
        Assert.Equal(1, await PollingPeer.CodeOf(after));
    }

    public static TheoryData<string, string, int> BadRequests => new()
    {
        // method, query, the Socket.IO code of the 400
        { "GET", "EIO=4&transport=polling&sid=nope", 1 },
        { "POST", "EIO=4&transport=polling&sid=nope", 1 },
        { "GET", "EIO=4&transport=websocket&sid=nope", 1 },
        { "GET", "EIO=4&transport=flashsocket", 0 },
        { "GET", "EIO=3&transport=polling", 5 },
        { "POST", "EIO=4&transport=polling", 2 },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task BadSessionsTransportsAndMethodsAreRefused(string method, string query, int code)
    {
        await using var host = await EchoHostAsync();
        using var http = new HttpClient();

        using var response = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), $"{host.Url}/socket.io/?{query}"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(code, await PollingPeer.CodeOf(response));
        // No cross-origin access is granted.
        Assert.False(response.Headers.Contains("Access-Control-Allow-Origin"));
        Assert.Equal(0, host.Server.Count);
    }

    [Fact]
    public async Task APostOverTheCapIsRefusedAndEndsOnlyItsSession()
    {
        await using var host = await EchoHostAsync(new SocketServerOptions { MaxPayload = 1000 });
        using var bystander = await PollingPeer.JoinAsync(host.Url);
        var staying = await host.NextJoinAsync();
        using var offender = await PollingPeer.JoinAsync(host.Url);
        var offending = await host.NextJoinAsync();

        using var refused = await offender.PostAsync("42[\"note\",\"" + new string('x', 1200) + "\"]");

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, refused.StatusCode);
        var (left, reason) = await host.NextLeaveAsync();
        Assert.Same(offending, left);
        Assert.Equal("payload too large", reason);
        Assert.Equal([staying], host.Server.Connections);
        // Within the cap, a batch of packets in one POST.
        Assert.Equal(HttpStatusCode.OK, (await bystander.PostAsync("42[\"note\",1]", "421[\"echo\",{\"a\":1}]")).StatusCode);
        Assert.Equal(["431[{\"a\":1}]"], await bystander.PollAsync());
    }

    [Fact]
    public async Task APostLeftUnfinishedIsAnsweredAndItsSessionClosedAtThePingTimeout()
    {
        await using var host = await EchoHostAsync(new SocketServerOptions { PingTimeout = TimeSpan.FromMilliseconds(500) });
        using var polling = await PollingPeer.JoinAsync(host.Url);
        await host.NextJoinAsync();
        using var raw = await FramePeer.ConnectAsync(host.Port);

        await raw.SendAsync(Encoding.ASCII.GetBytes(
            $"POST /socket.io/?EIO=4&transport=polling&sid={polling.Sid} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 100\r\n\r\n42[\"no"));

        Assert.StartsWith("HTTP/1.1 408", await raw.ReadHeadAsync());
        Assert.Equal("poll timeout", (await host.NextLeaveAsync()).Reason);
        Assert.Contains(host.Log, line => line.Contains("left a POST unfinished"));
    }

    [Fact]
    public async Task ASecondPollWhileOneIsHeldEndsTheSession()
    {
        await using var host = await EchoHostAsync();
        using var peer = await PollingPeer.JoinAsync(host.Url);
        await host.NextJoinAsync();

        var held = peer.PollAsync();
        // The first one must be parked before the second comes.
        await Task.Delay(200);
        using var second = await peer.GetAsync();

        Assert.Equal(HttpStatusCode.BadRequest, second.StatusCode);
        Assert.Equal(["1"], await held);
        Assert.Equal("transport error", (await host.NextLeaveAsync()).Reason);
    }

    [Fact]
    public async Task AnUpgradeLeavesNothingQueuedBehindAndThePollingSideClosed()
    {
        await using var host = await EchoHostAsync();
        using var peer = await PollingPeer.JoinAsync(host.Url);
        var connection = await host.NextJoinAsync();
        var held = peer.PollAsync();
        await Task.Delay(200);

        using var socket = await RawPeer.ConnectAsync(new Uri($"ws://127.0.0.1:{host.Port}/socket.io/?EIO=4&transport=websocket&sid={peer.Sid}"));
        await socket.SendAsync("2probe");
        Assert.Equal("3probe", await socket.ReceiveAsync());
        Assert.Equal(["6"], await held);
        // Queued while the upgrade is under way: it goes out on the WebSocket once the client says so.
        connection.Emit("queued", 1);
        await socket.SendAsync("5");

        Assert.Equal("42[\"queued\",1]", await socket.ReceiveSkippingPingsAsync());
        using var late = await peer.GetAsync();
        Assert.Equal(HttpStatusCode.BadRequest, late.StatusCode);
        Assert.Equal(3, await PollingPeer.CodeOf(late));
        // The session id cannot be upgraded twice.
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync($"{host.Url}/socket.io/?EIO=4&transport=websocket&sid={peer.Sid}")).StatusCode);
        Assert.Equal([connection], host.Server.Connections);
    }

    [Fact]
    public async Task PollingSessionsPerAddressAreCapped()
    {
        await using var host = await EchoHostAsync(new SocketServerOptions { PollingSessionsPerAddress = _ => 2 });
        using var first = await PollingPeer.OpenAsync(host.Url);
        using var second = await PollingPeer.OpenAsync(host.Url);
        using var http = new HttpClient();

        Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync($"{host.Url}/socket.io/?EIO=4&transport=polling")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await first.PostAsync("1")).StatusCode);
        // The closed session's place is free again once it has ended.
        for (var tries = 0; (await http.GetAsync($"{host.Url}/socket.io/?EIO=4&transport=polling")).StatusCode != HttpStatusCode.OK; tries++)
        {
            Assert.True(tries < 50, "the closed session kept its place");
            await Task.Delay(100);
        }
    }
}
