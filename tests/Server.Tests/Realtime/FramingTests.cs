/*
 * Sends hand-built frames over a bare socket and checks the server's answer at the level of
 * opcodes, payloads and close statuses. OpenAsync performs the HTTP upgrade and reads the open
 * packet, then a text frame of 40 joins the namespace, and after that the bytes under test go out.
 * The helpers Frame, Text and OpenAsync come from FramePeer through the static using.
 */
using System.Text;
using static Server.Tests.Realtime.FramePeer;

namespace Server.Tests.Realtime;

/// <summary>The WebSocket framing under clients that split frames anywhere, interleave control frames, or send what
/// the protocol forbids.</summary>
public sealed class FramingTests
{
    /// <summary>
    /// Some rows depend on exact bits. Reserved 4 is shifted to 0x40, the highest of the three
    /// reserved bits; 0x03E7 is 999, just below the lowest close status, 1000; and 0xC3 opens a
    /// two-byte UTF-8 character that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[], int> Forbidden => new()
    {
        // what the client does wrong, its bytes, the status of the server's close frame
        { "an unmasked frame", Frame(1, "42[\"ok\"]"u8.ToArray(), masked: false), 1002 },
        { "a reserved bit", Frame(1, "42[\"ok\"]"u8.ToArray(), reserved: 4), 1002 },
        { "an unknown opcode", Frame(3, [1]), 1002 },
        { "a control frame over 125 bytes", Frame(9, new byte[126]), 1002 },
        { "a fragmented control frame", Frame(9, [1], fin: false), 1002 },
        { "a continuation with no message", Frame(0, "x"u8.ToArray()), 1002 },
        { "a new message inside another", [.. Text("42[\"a\",", fin: false), .. Text("42[\"b\"]")], 1002 },
        { "a close frame of one byte", Frame(8, [3]), 1002 },
        { "a close status nobody may send", Frame(8, [0x03, 0xE7]), 1002 },
        { "text that is not UTF-8", Frame(1, [(byte)'4', (byte)'2', 0xC3, 0x28]), 1007 },
        { "a binary message", Frame(2, [4, 2]), 1002 },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public async Task WhatTheProtocolForbidsClosesTheConnectionWithItsStatus(string what, byte[] bytes, int status)
    {
        await using var host = await RealtimeHost.StartAsync();
        using var peer = await OpenAsync(host.Port);
        await peer.SendAsync(Text("40"));
        Assert.StartsWith("40{", Encoding.UTF8.GetString((await peer.ReadFrameAsync())!.Value.Payload));
        var connection = await host.NextJoinAsync();

        await peer.SendAsync(bytes);

        // A missing close frame gives null, which equals no status, so it fails too. Assert.True
        // is used because it can show which row failed.
        Assert.True(status == await peer.ReadCloseStatusAsync(), what);
        Assert.Null(await peer.ReadFrameAsync());
        Assert.Equal("parse error", (await host.NextLeaveAsync()).Reason);
        // Exactly one line for this connection may end this way: the close must be logged, and not
        // twice.
        Assert.Single(host.Log, line => line.Contains(connection.Id) && line.EndsWith(", closed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task FramesSplitAtEveryByteWithAPingAmongTheFragmentsMakeTheirMessage()
    {
        await using var host = await RealtimeHost.StartAsync(setup: s => s.On("echo", (connection, payload) =>
        {
            connection.Emit("echoed", payload);
            return ValueTask.CompletedTask;
        }));
        using var peer = await OpenAsync(host.Port);
        await peer.SendAsync(Text("40"), byteByByte: true);
        Assert.StartsWith("40{", Encoding.UTF8.GetString((await peer.ReadFrameAsync())!.Value.Payload));

        // Three fragments make 42["echo","مرحبا"], with a ping after the first. The Arabic letters
        // take two bytes each, so sending byte by byte also cuts inside characters.
        byte[] message = [.. Text("42[\"echo\",", fin: false), .. Frame(9, "hi"u8.ToArray()), .. Text("\"مرحبا\"", fin: false, opcode: 0), .. Text("]", opcode: 0)];
        await peer.SendAsync(message, byteByByte: true);

        // The pong comes first, because the ping is complete before the message's last fragment
        // arrives. It must carry the ping's payload back.
        var pong = (await peer.ReadFrameAsync())!.Value;
        Assert.Equal((10, "hi"), (pong.Opcode, Encoding.UTF8.GetString(pong.Payload)));
        var echoed = (await peer.ReadFrameAsync())!.Value;
        Assert.Equal((1, "42[\"echoed\",\"مرحبا\"]"), (echoed.Opcode, Encoding.UTF8.GetString(echoed.Payload)));
    }

    [Fact]
    public async Task AClientsCloseIsAnsweredWithTheServersOwnStatusAndEndsTheConnection()
    {
        await using var host = await RealtimeHost.StartAsync();
        using var peer = await OpenAsync(host.Port);
        await peer.SendAsync(Text("40"));
        await peer.ReadFrameAsync();
        await host.NextJoinAsync();

        // The bytes 0x0F 0xA1 are status 4001. The server must answer with its own 1000 and not
        // echo the client's.
        await peer.SendAsync(Frame(8, [0x0F, 0xA1]));

        Assert.Equal(1000, await peer.ReadCloseStatusAsync());
        Assert.Null(await peer.ReadFrameAsync());
        Assert.Equal("transport close", (await host.NextLeaveAsync()).Reason);
    }
}
