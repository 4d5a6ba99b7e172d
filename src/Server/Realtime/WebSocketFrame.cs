using System.Buffers;
using System.Buffers.Binary;
using System.Net.WebSockets;

namespace Server.Realtime;

internal enum Opcode : byte
{
    Continuation = 0,
    Text = 1,
    Binary = 2,
    Close = 8,
    Ping = 9,
    Pong = 10,
}

/// <summary>The header of one WebSocket frame as a client sends it: always masked.</summary>
internal readonly record struct FrameHeader(bool Fin, Opcode Opcode, long Length, uint Mask)
{
    public bool IsControl => (byte)Opcode >= 8;
}

/// <summary>Reads client frame headers and writes server frames (RFC 6455), straight on the connection's pipes.</summary>
internal static class WebSocketFrame
{
    public const int MaxControlPayload = 125;

    public enum HeaderRead
    {
        Incomplete,
        Read,
        Invalid,
    }

    /// <summary>Reads a header when all of it is there (with the payload too for a control frame); Invalid for what no client may send (reserved bits, an unknown
    /// opcode, an unmasked frame, a fragmented or oversized control frame, a length with its top bit set).</summary>
    public static HeaderRead TryRead(ref SequenceReader<byte> reader, out FrameHeader header)
    {
        header = default;
        Span<byte> head = stackalloc byte[14];
        if (!reader.TryCopyTo(head[..2])) return HeaderRead.Incomplete;
        var fin = (head[0] & 0x80) != 0;
        var opcode = (Opcode)(head[0] & 0x0F);
        var masked = (head[1] & 0x80) != 0;
        var length7 = head[1] & 0x7F;
        if ((head[0] & 0x70) != 0 || !masked) return HeaderRead.Invalid;
        if (opcode is not (Opcode.Continuation or Opcode.Text or Opcode.Binary or Opcode.Close or Opcode.Ping or Opcode.Pong))
            return HeaderRead.Invalid;
        var size = 2 + (length7 == 126 ? 2 : length7 == 127 ? 8 : 0) + 4;
        if (reader.Remaining < size) return HeaderRead.Incomplete;
        reader.TryCopyTo(head[..size]);
        long length = length7 switch
        {
            126 => BinaryPrimitives.ReadUInt16BigEndian(head[2..]),
            127 => BinaryPrimitives.ReadInt64BigEndian(head[2..]),
            _ => length7,
        };
        if (length < 0) return HeaderRead.Invalid;
        header = new FrameHeader(fin, opcode, length, BinaryPrimitives.ReadUInt32LittleEndian(head[(size - 4)..]));
        if (header.IsControl && (!fin || length > MaxControlPayload)) return HeaderRead.Invalid;
        // A control frame is taken whole, so its payload must be there too.
        if (header.IsControl && reader.Remaining < size + length) return HeaderRead.Incomplete;
        reader.Advance(size);
        return HeaderRead.Read;
    }

    /// <summary>Unmasks in place; <paramref name="offset"/> is where in the frame's payload the bytes start.</summary>
    public static void Unmask(Span<byte> bytes, uint mask, long offset)
    {
        Span<byte> key = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(key, mask);
        var shift = (int)(offset & 3);
        var i = 0;
        // Whole words after lining the key up with the payload offset.
        if (bytes.Length >= 16)
        {
            Span<byte> turned = stackalloc byte[4];
            for (var k = 0; k < 4; k++) turned[k] = key[(k + shift) & 3];
            var word = BinaryPrimitives.ReadUInt32LittleEndian(turned);
            var wide = ((ulong)word << 32) | word;
            var longs = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ulong>(bytes);
            for (var w = 0; w < longs.Length; w++) longs[w] ^= wide;
            i = longs.Length * 8;
        }
        for (; i < bytes.Length; i++) bytes[i] ^= key[(i + shift) & 3];
    }

    /// <summary>Writes one unmasked, unfragmented frame.</summary>
    public static void Write(IBufferWriter<byte> output, Opcode opcode, ReadOnlySpan<byte> payload)
    {
        var span = output.GetSpan(HeaderSize(payload.Length) + Math.Min(payload.Length, 4096));
        output.Advance(WriteHeader(span, opcode, payload.Length));
        output.Write(payload);
    }

    /// <summary>Writes one unmasked, unfragmented frame into <paramref name="target"/>, which holds at least
    /// <see cref="Size"/> bytes; returns that size.</summary>
    public static int Write(Span<byte> target, Opcode opcode, ReadOnlySpan<byte> payload)
    {
        var header = WriteHeader(target, opcode, payload.Length);
        payload.CopyTo(target[header..]);
        return header + payload.Length;
    }

    /// <summary>The bytes of a whole frame carrying <paramref name="payloadLength"/> bytes.</summary>
    public static int Size(int payloadLength) => HeaderSize(payloadLength) + payloadLength;

    private static int HeaderSize(int payloadLength) => payloadLength <= 125 ? 2 : payloadLength <= ushort.MaxValue ? 4 : 10;

    private static int WriteHeader(Span<byte> span, Opcode opcode, int payloadLength)
    {
        var headerSize = HeaderSize(payloadLength);
        span[0] = (byte)(0x80 | (byte)opcode);
        switch (headerSize)
        {
            case 2:
                span[1] = (byte)payloadLength;
                break;
            case 4:
                span[1] = 126;
                BinaryPrimitives.WriteUInt16BigEndian(span[2..], (ushort)payloadLength);
                break;
            default:
                span[1] = 127;
                BinaryPrimitives.WriteUInt64BigEndian(span[2..], (ulong)payloadLength);
                break;
        }
        return headerSize;
    }

    /// <summary>A close frame's payload: the status code alone, since a reason would be text for nobody to read.</summary>
    public static byte[] ClosePayload(WebSocketCloseStatus status)
    {
        var payload = new byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(payload, (ushort)status);
        return payload;
    }
}
