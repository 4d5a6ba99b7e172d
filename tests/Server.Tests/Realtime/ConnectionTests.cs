using System.Net;
using System.Text.Json.Nodes;
using Server.Realtime;

namespace Server.Tests.Realtime;

public sealed class ConnectionTests
{
    [Fact]
    public async Task ANodeClientJoinsUnderTheIdTheServerGaveItAndLeavesCleanly()
    {
        await using var host = await RealtimeHost.StartAsync();
        await using var client = NodePeer.Connect(host.Url);

        var connected = await client.NextAsync("connect");
        var joined = await host.NextJoinAsync();
        Assert.Equal((string?)connected["id"], joined.Id);
        Assert.True(IPAddress.IsLoopback(joined.RemoteAddress));
        Assert.Equal([joined], host.Server.Connections);

        await client.CloseAsync();
        var (left, reason) = await host.NextLeaveAsync();
        Assert.Same(joined, left);
        Assert.Equal("client namespace disconnect", reason);
        Assert.Equal(0, host.Server.Count);
        Assert.False(joined.Emit("late"));
    }

    [Fact]
    public async Task TheHandshakeAnnouncesTheConfiguredLimitsAndASeparateSocketId()
    {
        var options = new SocketServerOptions
        {
            PingInterval = TimeSpan.FromSeconds(7),
            PingTimeout = TimeSpan.FromSeconds(3),
            MaxPayload = 5000,
        };
        await using var host = await RealtimeHost.StartAsync(options);
        using var peer = await RawPeer.ConnectAsync(host.SocketUri);

        var handshake = await peer.ReadHandshakeAsync();
        Assert.Equal(7000, (int)handshake["pingInterval"]!);
        Assert.Equal(3000, (int)handshake["pingTimeout"]!);
        Assert.Equal(5000, (int)handshake["maxPayload"]!);
        Assert.Empty(handshake["upgrades"]!.AsArray());
        var engineId = (string?)handshake["sid"];
        Assert.False(string.IsNullOrEmpty(engineId));

        await peer.SendAsync("40{\"token\":\"abc\"}");
        var reply = await peer.ReceiveAsync();
        var socketId = (string?)JsonNode.Parse(reply!["40".Length..])!["sid"];
        var joined = await host.NextJoinAsync();
        Assert.Equal(joined.Id, socketId);
        Assert.NotEqual(engineId, socketId);
        Assert.Equal("abc", (string?)joined.Auth?["token"]);
    }

    [Theory]
    [InlineData("EIO=4&transport=flashsocket", 0, "Transport unknown")]
    [InlineData("EIO=3&transport=websocket", 5, "Unsupported protocol version")]
    [InlineData("EIO=4&transport=websocket&sid=abc", 1, "Session ID unknown")]
    [InlineData("EIO=4&transport=websocket", 3, "Bad request")]
    public async Task RequestsThatAreNotAWebSocketSessionAreRefused(string query, int code, string message)
    {
        await using var host = await RealtimeHost.StartAsync();
        using var http = new HttpClient();

        var response = await http.GetAsync($"{host.Url}/socket.io/?{query}");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(code, (int)body["code"]!);
        Assert.Equal(message, (string?)body["message"]);
    }

    [Fact]
    public async Task AnUnknownNamespaceIsRefusedWhileTheMainOneStillJoins()
    {
        await using var host = await RealtimeHost.StartAsync();
        await using (var client = NodePeer.Connect(host.Url, path: "/admin"))
        {
            var refused = await client.NextAsync("connect_error");
            Assert.Equal("Invalid namespace", (string?)refused["message"]);
        }

        using var peer = await RawPeer.ConnectAsync(host.SocketUri);
        await peer.ReadHandshakeAsync();
        await peer.SendAsync("40/admin,");
        Assert.Equal("44/admin,{\"message\":\"Invalid namespace\"}", await peer.ReceiveAsync());
        await peer.SendAsync("40");
        Assert.StartsWith("40{\"sid\":", await peer.ReceiveAsync());
        Assert.Equal(1, host.Server.Count);
    }

    [Fact]
    public async Task ServerDisconnectTellsTheClientItWasDismissed()
    {
        await using var host = await RealtimeHost.StartAsync();
        await using var client = NodePeer.Connect(host.Url);
        await client.NextAsync("connect");
        var joined = await host.NextJoinAsync();

        joined.Disconnect("logged out elsewhere");

        Assert.Equal("io server disconnect", (string?)(await client.NextAsync("disconnect"))["reason"]);
        var (_, reason) = await host.NextLeaveAsync();
        Assert.Equal("logged out elsewhere", reason);
        Assert.False(joined.Emit("after"));
    }

    [Fact]
    public async Task ClientsReconnectWhenTheServerComesBackOnTheSamePort()
    {
        var first = await RealtimeHost.StartAsync();
        var port = first.Port;
        await using var client = NodePeer.Connect(first.Url);
        await client.NextAsync("connect");

        await first.DisposeAsync();
        Assert.Equal("transport close", (string?)(await client.NextAsync("disconnect"))["reason"]);

        var received = new TaskCompletionSource<JsonNode?>();
        await using var second = await RealtimeHost.StartAsync(port: port, setup: s => s.On("hello", (_, payload) =>
        {
            received.TrySetResult(payload);
            return ValueTask.CompletedTask;
        }));
        await client.NextAsync("connect");
        await client.EmitAsync("hello", new JsonObject { ["again"] = true });
        Assert.True((bool)(await received.Task.WaitAsync(RealtimeHost.Patience))!["again"]!);
    }
}
