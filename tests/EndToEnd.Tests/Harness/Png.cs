using System.Buffers.Binary;

namespace EndToEnd.Tests.Harness;

/// <summary>Reads what the window tests check in a PNG without a decoder: signature and size.</summary>
public static class Png
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static (int Width, int Height) Size(byte[] png)
    {
        if (png.Length <= 24 || !png.AsSpan(0, 8).SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG");
        if (!png.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException("PNG without a header chunk first");
        return (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
    }
}
