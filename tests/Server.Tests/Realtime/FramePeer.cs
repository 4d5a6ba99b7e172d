using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Server.Tests.Realtime;

/// <summary>A client on a bare TCP socket that writes WebSocket frames byte by byte if asked, with whatever bits a
/// faulty or hostile client would set, and reads the server's frames as they come.</summary>
internal sealed class FramePeer : IDisposable
{
    public const string SessionRequest =
        "GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
        "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n";

    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<byte> _pending = [];

    public static async Task<FramePeer> ConnectAsync(int port)
    {
        var peer = new FramePeer();
        await peer._socket.ConnectAsync(IPAddress.Loopback, port).WaitAsync(RealtimeHost.Patience);
        return peer;
    }

    /// <summary>Connects, sends the session request and reads the answer's head and the open packet.</summary>
    public static async Task<FramePeer> OpenAsync(int port)
    {
        var peer = await ConnectAsync(port);
        await peer.SendAsync(Encoding.ASCII.GetBytes(SessionRequest));
        Assert.StartsWith("HTTP/1.1 101 Switching Protocols\r\n", await peer.ReadHeadAsync());
        var (opcode, open) = (await peer.ReadFrameAsync())!.Value;
        Assert.Equal(1, opcode);
        Assert.StartsWith("0{\"sid\":", Encoding.UTF8.GetString(open));
        return peer;
    }

    /// <summary>A client frame; masked unless told otherwise, as every client frame must be.</summary>
    public static byte[] Frame(int opcode, byte[] payload, bool fin = true, bool masked = true, int reserved = 0)
    {
        var length = payload.Length;
        var head = new List<byte> { (byte)((fin ? 0x80 : 0) | (reserved << 4) | opcode) };
        var mask = masked ? 0x80 : 0;
        if (length <= 125) head.Add((byte)(mask | length));
        else
        {
            head.Add((byte)(mask | 126));
            head.Add((byte)(length >> 8));
            head.Add((byte)length);
        }
        byte[] key = [0x12, 0x34, 0x56, 0x78];
        if (masked) head.AddRange(key);
        return [.. head, .. payload.Select((b, i) => masked ? (byte)(b ^ key[i & 3]) : b)];
    }

    public static byte[] Text(string text, bool fin = true, int opcode = 1) => Frame(opcode, Encoding.UTF8.GetBytes(text), fin);

    public async Task SendAsync(byte[] bytes, bool byteByByte = false)
    {
        if (!byteByByte)
        {
            await _socket.SendAsync(bytes);
            return;
        }
        foreach (var b in bytes)
        {
            await _socket.SendAsync(new[] { b });
            await Task.Delay(1);
        }
    }

    /// <summary>The answer's head, up to the blank line; empty when the server closes first.</summary>
    public async Task<string> ReadHeadAsync()
    {
        while (true)
        {
            var text = Encoding.ASCII.GetString(_pending.ToArray());
            var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (end >= 0)
            {
                _pending.RemoveRange(0, end + 4);
                return text[..(end + 4)];
            }
            if (!await FillAsync()) return text;
        }
    }

    /// <summary>What comes next, as text, up to and with <paramref name="end"/>, such as an HTTP answer's body.</summary>
    public async Task<string> ReadTextThroughAsync(string end)
    {
        while (true)
        {
            var text = Encoding.UTF8.GetString(_pending.ToArray());
            var at = text.IndexOf(end, StringComparison.Ordinal);
            if (at >= 0)
            {
                _pending.RemoveRange(0, Encoding.UTF8.GetByteCount(text[..(at + end.Length)]));
                return text[..(at + end.Length)];
            }
            if (!await FillAsync()) return text;
        }
    }

    /// <summary>The next server frame as (opcode, payload), or null once the server has closed the connection.</summary>
    public async Task<(int Opcode, byte[] Payload)?> ReadFrameAsync()
    {
        while (true)
        {
            if (_pending.Count >= 2)
            {
                var length = _pending[1] & 0x7F;
                var at = 2;
                if (length == 126)
                {
                    at = 4;
                    length = _pending.Count >= 4 ? BinaryPrimitives.ReadUInt16BigEndian(_pending.GetRange(2, 2).ToArray()) : int.MaxValue;
                }
                else if (length == 127)
                {
                    at = 10;
                    length = _pending.Count >= 10 ? (int)BinaryPrimitives.ReadUInt64BigEndian(_pending.GetRange(2, 8).ToArray()) : int.MaxValue;
                }
                if (length != int.MaxValue && _pending.Count >= at + length)
                {
                    var frame = (_pending[0] & 0x0F, _pending.GetRange(at, length).ToArray());
                    _pending.RemoveRange(0, at + length);
                    return frame;
                }
            }
            if (!await FillAsync()) return null;
        }
    }

    /// <summary>The status code of the server's close frame, skipping what comes before it; null if it sends none.</summary>
    public async Task<int?> ReadCloseStatusAsync()
    {
        while (await ReadFrameAsync() is var (opcode, payload))
            if (opcode == 8) return payload.Length >= 2 ? BinaryPrimitives.ReadUInt16BigEndian(payload) : 0;
        return null;
    }

    private async Task<bool> FillAsync()
    {
        var buffer = new byte[64 * 1024];
        int read;
        try
        {
            read = await _socket.ReceiveAsync(buffer, SocketFlags.None).WaitAsync(RealtimeHost.Patience);
        }
        catch (SocketException)
        {
            return false;
        }
        _pending.AddRange(buffer.AsSpan(0, read).ToArray());
        return read > 0;
    }

    public void Dispose() => _socket.Dispose();
}
