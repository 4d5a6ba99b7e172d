using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Server.Realtime;

namespace Server.Tests.Realtime;

public sealed class EventTests
{
    public static TheoryData<string?> Payloads => new()
    {
        "{\"user\":\"12\",\"pass\":\"p@ss \\\"quoted\\\"\"}",
        null,
        "{\"name\":\"محمد العلي\",\"country\":\"المملكة العربية السعودية\",\"text\":\"سؤال رقم ١٢؟\"}",
        "\"نص عربي فقط\"",
        "{\"scores\":[1,2.5,-3],\"nested\":{\"ok\":true,\"none\":null},\"emoji\":\"🎉\"}",
        "42",
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public async Task PayloadsArriveUnchangedInBothDirections(string? json)
    {
        var sent = json is null ? null : JsonNode.Parse(json);
        var received = Channel.CreateUnbounded<JsonNode?>();
        await using var host = await RealtimeHost.StartAsync(setup: s => s.On("echo", (connection, payload) =>
        {
            received.Writer.TryWrite(payload);
            connection.Emit("echoed", payload);
            return ValueTask.CompletedTask;
        }));
        await using var client = NodePeer.Connect(host.Url);
        await client.NextAsync("connect");

        await (sent is null ? client.EmitAsync("echo") : client.EmitAsync("echo", sent.DeepClone()));

        var atServer = await received.Reader.ReadAsync().AsTask().WaitAsync(RealtimeHost.Patience);
        Assert.True(JsonNode.DeepEquals(sent, atServer), $"server got {atServer?.ToJsonString()}");
        var atClient = (await client.NextEventAsync("echoed"))["args"]!.AsArray();
        var expected = sent is null ? new JsonArray() : new JsonArray(sent.DeepClone());
        Assert.True(JsonNode.DeepEquals(expected, atClient), $"client got {atClient.ToJsonString()}");
    }

    [Fact]
    public async Task ArabicTravelsAsUtf8RatherThanEscapes()
    {
        await using var host = await RealtimeHost.StartAsync();
        var (peer, _) = await RawPeer.JoinAsync(host.SocketUri);
        using var _peer = peer;
        var connection = await host.NextJoinAsync();

        connection.Emit("CTF", new JsonObject { ["state"] = "مرحبا بكم" });

        Assert.Equal("42[\"CTF\",{\"state\":\"مرحبا بكم\"}]", await peer.ReceiveSkippingPingsAsync());
    }

    [Fact]
    public async Task AcksTravelInBothDirections()
    {
        await using var host = await RealtimeHost.StartAsync(setup: s =>
        {
            s.OnAck("add", (_, payload) => ValueTask.FromResult<JsonNode?>(new JsonObject
            {
                ["sum"] = (int)payload!["a"]! + (int)payload["b"]!,
            }));
            s.On("plain", (_, _) => ValueTask.CompletedTask);
        });
        await using var client = NodePeer.Connect(host.Url);
        await client.NextAsync("connect");
        var connection = await host.NextJoinAsync();

        await client.EmitWithAckAsync("add", new JsonObject { ["a"] = 2, ["b"] = 3 });
        Assert.Equal(5, (int)(await client.NextAsync("ack"))["args"]![0]!["sum"]!);

        // A handler without a result still answers, so the client's callback does not wait for ever.
        await client.EmitWithAckAsync("plain");
        Assert.Null((await client.NextAsync("ack"))["args"]![0]);

        var answer = await connection.EmitWithAckAsync("ask", new JsonObject { ["q"] = "كم؟" }, RealtimeHost.Patience);
        Assert.Equal("كم؟", (string?)answer!["echo"]![0]!["q"]);
    }

    [Fact]
    public async Task AnAckThatNeverComesTimesOutAndAClosedConnectionFailsTheWait()
    {
        await using var host = await RealtimeHost.StartAsync();
        var (peer, _) = await RawPeer.JoinAsync(host.SocketUri);
        using var _peer = peer;
        var connection = await host.NextJoinAsync();

        await Assert.ThrowsAsync<TimeoutException>(() => connection.EmitWithAckAsync("ask", null, TimeSpan.FromMilliseconds(50)));

        var waiting = connection.EmitWithAckAsync("ask", null, RealtimeHost.Patience);
        connection.Disconnect("bye");
        await Assert.ThrowsAsync<InvalidOperationException>(() => waiting);
    }

    [Fact]
    public async Task EventsForAnotherNamespaceAreDroppedAndAckIdsAreKept()
    {
        var handled = Channel.CreateUnbounded<JsonNode?>();
        await using var host = await RealtimeHost.StartAsync(setup: s => s.On("x", (_, payload) =>
        {
            handled.Writer.TryWrite(payload);
            return ValueTask.CompletedTask;
        }));
        var (peer, _) = await RawPeer.JoinAsync(host.SocketUri);
        using var _peer = peer;

        await peer.SendAsync("42/admin,7[\"x\",\"elsewhere\"]");
        await peer.SendAsync("4213[\"x\",\"here\"]");

        Assert.Equal("4313[]", await peer.ReceiveSkippingPingsAsync());
        Assert.Equal("here", (string?)await handled.Reader.ReadAsync().AsTask().WaitAsync(RealtimeHost.Patience));
        Assert.False(handled.Reader.TryRead(out _));
        Assert.Equal(1, host.Server.Count);
    }

    [Fact]
    public async Task ConnectedRunsBeforeTheFirstEventOfItsConnection()
    {
        var seen = new TaskCompletionSource<object?>();
        await using var host = await RealtimeHost.StartAsync(setup: s =>
        {
            s.Connected += c => c.Items["user"] = "joined";
            s.On("first", (c, _) =>
            {
                seen.TrySetResult(c.Items.TryGetValue("user", out var user) ? user : null);
                return ValueTask.CompletedTask;
            });
        });
        var (peer, _) = await RawPeer.JoinAsync(host.SocketUri);
        using var _peer = peer;

        await peer.SendAsync("42[\"first\"]");

        Assert.Equal("joined", await seen.Task.WaitAsync(RealtimeHost.Patience));
    }

    [Fact]
    public async Task HandlersOfOneConnectionRunOneAtATimeInArrivalOrder()
    {
        const int count = 60;
        var seen = new ConcurrentQueue<int>();
        var running = 0;
        var overlapped = false;
        var done = new TaskCompletionSource();
        await using var host = await RealtimeHost.StartAsync(setup: s => s.On("seq", async (_, payload) =>
        {
            if (Interlocked.Increment(ref running) > 1) overlapped = true;
            var i = (int)payload!["i"]!;
            // Uneven, asynchronous work: a dispatcher that does not wait for the handler would reorder these.
            await Task.Delay(i % 3);
            seen.Enqueue(i);
            Interlocked.Decrement(ref running);
            if (seen.Count == count) done.TrySetResult();
        }));
        await using var client = NodePeer.Connect(host.Url);
        await client.NextAsync("connect");

        await client.EmitManyAsync("seq", count);
        await done.Task.WaitAsync(RealtimeHost.Patience);

        Assert.Equal(Enumerable.Range(0, count), seen);
        Assert.False(overlapped);
    }

    [Fact]
    public async Task ABusyHandlerHoldsUpOnlyItsOwnConnection()
    {
        var entered = new TaskCompletionSource();
        var released = new TaskCompletionSource();
        var finished = new TaskCompletionSource();
        await using var host = await RealtimeHost.StartAsync(setup: s =>
        {
            s.On("wait", async (_, _) =>
            {
                entered.TrySetResult();
                await released.Task.WaitAsync(RealtimeHost.Patience);
                finished.TrySetResult();
            });
            s.On("release", (_, _) =>
            {
                released.TrySetResult();
                return ValueTask.CompletedTask;
            });
        });
        await using var waiter = NodePeer.Connect(host.Url);
        await using var releaser = NodePeer.Connect(host.Url);
        await waiter.NextAsync("connect");
        await releaser.NextAsync("connect");

        await waiter.EmitAsync("wait");
        await entered.Task.WaitAsync(RealtimeHost.Patience);
        await releaser.EmitAsync("release");

        // Were all handlers run one at a time, "release" would queue behind "wait" and neither would finish.
        await finished.Task.WaitAsync(RealtimeHost.Patience);
    }

    [Fact]
    public async Task AFailingHandlerIsLoggedAndTheConnectionStays()
    {
        var handled = new TaskCompletionSource<JsonNode?>();
        await using var host = await RealtimeHost.StartAsync(setup: s =>
        {
            s.On("bad", (_, _) => throw new InvalidOperationException("broken handler"));
            s.On("good", (_, payload) =>
            {
                handled.TrySetResult(payload);
                return ValueTask.CompletedTask;
            });
        });
        await using var client = NodePeer.Connect(host.Url);
        await client.NextAsync("connect");

        await client.EmitAsync("bad");
        await client.EmitAsync("good", 1);

        Assert.Equal(1, (int)(await handled.Task.WaitAsync(RealtimeHost.Patience))!);
        Assert.Contains(host.Log, line => line.Contains("\"bad\"") && line.Contains("broken handler"));
        Assert.Equal(1, host.Server.Count);
        Assert.False(host.HasLeaves);
    }

    [Fact]
    public async Task BroadcastReachesTheClientsTheFilterAccepts()
    {
        await using var host = await RealtimeHost.StartAsync();
        var peers = new List<RawPeer>();
        try
        {
            foreach (var role in new[] { "viewer", "contestant", "viewer" })
            {
                var (peer, _) = await RawPeer.JoinAsync(host.SocketUri);
                peers.Add(peer);
                (await host.NextJoinAsync()).Items["role"] = role;
            }

            var queued = host.Server.Broadcast("question", new JsonObject { ["n"] = 1 }, c => (string?)c.Items["role"] == "viewer");
            Assert.Equal(2, queued);
            Assert.Equal(3, host.Server.Broadcast("end"));

            var firstSeen = await Task.WhenAll(peers.Select(p => p.ReceiveSkippingPingsAsync()));
            Assert.Equal(new[] { "42[\"question\",{\"n\":1}]", "42[\"end\"]", "42[\"question\",{\"n\":1}]" }, firstSeen.Select(f => f ?? "closed"));
        }
        finally
        {
            peers.ForEach(p => p.Dispose());
        }
    }
}
