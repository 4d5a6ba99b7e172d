using System.Text;
using System.Text.Json.Nodes;
using Server.Realtime;

namespace Server.Tests.Realtime;

/// <summary>The HTTP request that opens a session, read off the connection before the web application sees it.</summary>
public sealed class HandshakeTests
{
    /// <summary>
    /// The Connection header lists keep-alive before Upgrade, so a server that compared the whole
    /// value with Upgrade would refuse even the valid request.
    /// </summary>
    private static string Request(string target = "/socket.io/?EIO=4&transport=websocket", string version = "13", bool key = true) =>
        $"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: keep-alive, Upgrade\r\n" +
        (key ? "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\n" : "") + $"Sec-WebSocket-Version: {version}\r\n\r\n";

    [Fact]
    public async Task ASessionRequestSplitAtEveryByteIsAnsweredWithTheAcceptKey()
    {
        await using var host = await RealtimeHost.StartAsync();
        using var peer = await FramePeer.ConnectAsync(host.Port);

        await peer.SendAsync(Encoding.ASCII.GetBytes(Request()), byteByByte: true);

        var head = await peer.ReadHeadAsync();
        Assert.StartsWith("HTTP/1.1 101 Switching Protocols\r\n", head);
        // The example key and answer of the protocol's own text.
        Assert.Contains("Sec-WebSocket-Accept: s3pPLMBiTxaQ9kYGzzhZRbK+xOo=\r\n", head);
        // The open packet may arrive together with the head. ReadHeadAsync removes just the head
        // from the peer's buffer, so the frame can still be read here.
        Assert.StartsWith("0{\"sid\":", Encoding.UTF8.GetString((await peer.ReadFrameAsync())!.Value.Payload));
    }

    public static TheoryData<string, string, int?> NoSession => new()
    {
        // the request, the answer's status line, the Socket.IO refusal code in its body
        { Request(version: "8"), "HTTP/1.1 400", 3 },
        { Request(key: false), "HTTP/1.1 400", 3 },
        { Request("/socket.io/?EIO=3&transport=websocket"), "HTTP/1.1 400", 5 },
        { Request("/socket.io/?EIO=4&transport=websocket&sid=abc"), "HTTP/1.1 400", 1 },
        { Request("/socket.io/?EIO=4&transport=flashsocket"), "HTTP/1.1 400", 0 },
        { Request("/elsewhere?EIO=4&transport=websocket"), "HTTP/1.1 404", null },
    };

    [Theory]
    [MemberData(nameof(NoSession))]
    public async Task ARequestThatOpensNoSessionGetsTheWebApplicationsAnswer(string request, string status, int? code)
    {
        await using var host = await RealtimeHost.StartAsync();
        using var peer = await FramePeer.ConnectAsync(host.Port);

        await peer.SendAsync(Encoding.ASCII.GetBytes(request));

        var head = await peer.ReadHeadAsync();
        Assert.StartsWith(status, head);
        if (code is not null)
        {
            // The body may come in chunks: the JSON object is what lies between its braces.
            var body = await peer.ReadTextThroughAsync("}");
            // A chunk size may stand before the object, so parsing starts at the first brace.
            // Reading stopped at the first closing brace, which works as long as the object has no
            // nested one.
            Assert.Equal(code, (int)JsonNode.Parse(body[body.IndexOf('{')..])!["code"]!);
        }
        Assert.Equal(0, host.Server.Count);
    }

    [Fact]
    public async Task ARequestThatNeverEndsIsClosedOnceItsTimeIsUp()
    {
        await using var host = await RealtimeHost.StartAsync(new SocketServerOptions { HandshakeTimeout = TimeSpan.FromMilliseconds(200) });
        using var peer = await FramePeer.ConnectAsync(host.Port);

        // The blank line that ends a request head is left out, so the server keeps waiting until
        // HandshakeTimeout. If it did not close then, the read below would fail once Patience ran
        // out.
        await peer.SendAsync(Encoding.ASCII.GetBytes("GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: 127.0.0.1\r\n"));

        Assert.Equal("", await peer.ReadHeadAsync());
    }
}
