using System.Text.Json;
using System.Text.Json.Nodes;
using Client.Desktop.Platform;
using static Client.Tests.Platform.ChannelRecorder;

namespace Client.Tests.Platform;

/// <summary>The desktop channel against the real Node socket.io server.</summary>
public sealed class SocketIoChannelTests
{
    /// <summary>
    /// Null means an event with no argument at all. The second case mixes types, and its "true" is
    /// a string that must not turn into a boolean; the third holds Arabic text for the encoding
    /// check.
    /// </summary>
    public static TheoryData<string?> Payloads => new()
    {
        { null },
        { """{"state":"true","n":5,"list":[1,2],"inner":{"a":"b"}}""" },
        { """{"name":"محمد علي","country":"السعودية"}""" },
    };

    [Theory]
    [MemberData(nameof(Payloads))]
    public void ServerEventsReachTheHandlersOnThePumpingThreadWithTheirPayload(string? payload)
    {
        using var peer = NodePeer.Start(NodePeer.FreePort());
        var rec = new ChannelRecorder();
        using var channel = rec.Open(peer.Url, "open", "CTop10");
        PumpUntil(channel, () => rec.Count("open") == 1);

        peer.Command(payload is null ? "emit CTop10" : "emit CTop10 " + payload);
        PumpUntil(channel, () => rec.Count("CTop10") == 1);

        var (e, thread) = rec.Seen.Single(s => s.Event.Name == "CTop10");
        // The test thread does the pumping, so equal ids show that the handler ran inside the pump
        // and not on a network thread.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        if (payload is null)
            Assert.Null(e.Payload);
        else
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(payload), e.Payload), $"got {e.Payload?.ToJsonString()}");
    }

    [Theory]
    [MemberData(nameof(Payloads))]
    public void SentEventsReachTheServerWithTheirPayloadAndArabicAsUtf8(string? payload)
    {
        using var peer = NodePeer.Start(NodePeer.FreePort());
        var rec = new ChannelRecorder();
        using var channel = rec.Open(peer.Url, "open");
        PumpUntil(channel, () => rec.Count("open") == 1);

        if (payload is null)
            channel.Send("S_CUFA");
        else
            channel.Send("S_CUFA", (JsonObject)JsonNode.Parse(payload)!);

        using var report = JsonDocument.Parse(peer.WaitLine(l => l.StartsWith("event ", StringComparison.Ordinal))["event ".Length..]);
        var root = report.RootElement;
        Assert.Equal("S_CUFA", root.GetProperty("event").GetString());
        var args = root.GetProperty("args");
        // Without a payload the event must carry an empty argument list; a JSON null sent as an
        // argument would give a length of 1.
        if (payload is null)
            Assert.Equal(0, args.GetArrayLength());
        else
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(payload), JsonNode.Parse(args[0].GetRawText())), args.GetRawText());
        Assert.False(root.GetProperty("escaped").GetBoolean(), "text went as \\u escapes, not UTF-8");
    }

    [Fact]
    public void LaterChangesToASentObjectDoNotReachTheServer()
    {
        using var peer = NodePeer.Start(NodePeer.FreePort());
        var rec = new ChannelRecorder();
        using var channel = rec.Open(peer.Url, "open");
        PumpUntil(channel, () => rec.Count("open") == 1);

        var payload = new JsonObject { ["user"] = "first" };
        channel.Send("S_CSP", payload);
        // Changed straight after Send returns, when the event may not have left yet. The server
        // must still see "first", so Send has to fix the content before it returns.
        payload["user"] = "changed";

        var line = peer.WaitLine(l => l.StartsWith("event ", StringComparison.Ordinal));
        Assert.Contains("\"first\"", line);
    }

    [Fact]
    public void OpenComesBeforeTheFirstEventOfEveryConnection()
    {
        // The server speaks the moment a socket connects, which races the library's own "connected" callback;
        // the race is lost only now and then, hence several connections.
        using var peer = NodePeer.Start(NodePeer.FreePort(), """on-connect hello {"a":1}""");
        for (var round = 0; round < 20; round++)
        {
            var rec = new ChannelRecorder();
            using var channel = rec.Open(peer.Url, "open", "hello");
            PumpUntil(channel, () => rec.Count("hello") == 1);
            Assert.Equal(["open", "hello"], rec.Seen.Select(s => s.Event.Name));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EventsAreDeliveredOnceEachInArrivalOrder(bool handlerPumpsAgain)
    {
        using var peer = NodePeer.Start(NodePeer.FreePort());
        var rec = new ChannelRecorder();
        using var channel = rec.Open(peer.Url, "open", "n");
        // A second handler that pumps from inside a delivery. The nested pump must neither deliver
        // the current event again nor let a later one overtake it.
        if (handlerPumpsAgain)
            channel.On("n", _ => channel.Pump());
        PumpUntil(channel, () => rec.Count("open") == 1);

        peer.Command("burst n 200");
        // Waiting for at least 200 lets a surplus event through to the comparison below, which
        // then shows the duplicate.
        PumpUntil(channel, () => rec.Count("n") >= 200);

        var order = rec.Seen.Where(s => s.Event.Name == "n").Select(s => (int)s.Event.Payload!["i"]!);
        Assert.Equal(Enumerable.Range(0, 200), order);
    }

    [Fact]
    public void AFloodIsDeliveredAFewEventsAPumpWithinTheBudgetAndInArrivalOrder()
    {
        using var peer = NodePeer.Start(NodePeer.FreePort());
        var rec = new ChannelRecorder();
        using var channel = rec.Open(peer.Url, "open", "n");
        // Each event costs its handler a millisecond or more of the frame.
        channel.On("n", _ => Thread.Sleep(1));
        PumpUntil(channel, () => rec.Count("open") == 1);

        peer.Command("burst n 300");
        // The whole flood is in before the first pump.
        Thread.Sleep(1500);
        // Holds how many events each single pump delivered; the total alone would not show whether
        // one pump took the whole flood.
        var perPump = new List<int>();
        while (rec.Count("n") < 300)
        {
            var before = rec.Count("n");
            channel.Pump();
            perPump.Add(rec.Count("n") - before);
        }

        // A pump must deliver at least one event, or the backlog would never shrink. Each handler
        // sleeps 1 ms or more, so a budget of 4 ms, for example, would allow four events and one
        // more begun just before time ran out: at most 5.
        Assert.All(perPump, delivered => Assert.InRange(delivered, 1, 1 + (int)SocketIoChannel.DeliveryBudget.TotalMilliseconds));
        var order = rec.Seen.Where(s => s.Event.Name == "n").Select(s => (int)s.Event.Payload!["i"]!);
        Assert.Equal(Enumerable.Range(0, 300), order);
    }

    [Fact]
    public void ReportsErrorsWhileTheServerIsAbsentAndConnectsOnceItComes()
    {
        var port = NodePeer.FreePort();
        var rec = new ChannelRecorder();
        using var channel = rec.Open(new Uri($"http://127.0.0.1:{port}"), "open", "error", "hello");
        PumpUntil(channel, () => rec.Count("error") >= 2);
        Assert.Equal(0, rec.Count("open"));
        // Two or more failed tries with the same cause leave one log line, while the "error" event
        // is raised for each, so an absent server does not fill the log.
        Assert.Single(rec.Log, l => l.StartsWith("realtime: cannot reach", StringComparison.Ordinal));

        using var peer = NodePeer.Start(port, "on-connect hello");
        PumpUntil(channel, () => rec.Count("hello") == 1);
        Assert.Equal(1, rec.Count("open"));
    }

    [Fact]
    public void ReconnectsAfterTheServerIsKilledAndRestartedOnTheSamePort()
    {
        var port = NodePeer.FreePort();
        var rec = new ChannelRecorder();
        // Declared outside the first server's block because the channel must outlive that server
        // and meet the second one.
        SocketIoChannel channel;
        using (var first = NodePeer.Start(port))
        {
            channel = rec.Open(first.Url, "open", "error", "back");
            PumpUntil(channel, () => rec.Count("open") == 1);
            first.Kill();
        }
        using (channel)
        {
            // The error shows that the channel has noticed the loss. An event sent from here on is
            // dropped with a log line instead of being kept for the next connection.
            PumpUntil(channel, () => rec.Count("error") >= 1);
            channel.Send("lost");
            Assert.Contains(rec.Log, l => l.Contains("\"lost\" dropped", StringComparison.Ordinal));

            using var second = NodePeer.Start(port);
            PumpUntil(channel, () => rec.Count("open") == 2);
            // Waits for the server's own report as well, so that both ends agree on the connection
            // before events go either way.
            second.WaitLine(l => l == "connected");
            channel.Send("again", new JsonObject { ["x"] = 1 });
            Assert.Contains("\"again\"", second.WaitLine(l => l.StartsWith("event ", StringComparison.Ordinal)));
            second.Command("emit back");
            PumpUntil(channel, () => rec.Count("back") == 1);
        }
    }

    [Fact]
    public void AFailingHandlerDoesNotCostTheEventsBehindIt()
    {
        using var peer = NodePeer.Start(NodePeer.FreePort());
        var rec = new ChannelRecorder();
        using var channel = rec.Open(peer.Url, "open", "n");
        // This handler throws for all three events. The recorder must still count three, and the
        // log must name the fault three times, so a failure stops neither the pump nor the other
        // handler.
        channel.On("n", e => throw new InvalidOperationException("handler fault"));
        PumpUntil(channel, () => rec.Count("open") == 1);

        peer.Command("burst n 3");
        PumpUntil(channel, () => rec.Count("n") == 3);
        Assert.Equal(3, rec.Log.Count(l => l.Contains("handler fault", StringComparison.Ordinal)));
    }
}
