/*
 * Turns a sound file into an AudioClip built from interleaved float samples. Load picks the
 * decoder from the first four bytes, never from the file name, and passes the rewound stream on.
 * Ogg data is decoded by NVorbis block by block; WAV data is walked chunk by chunk, and ToFloats
 * scales the raw bytes once the walk is over. Input that cannot be used as a WAV raises
 * InvalidDataException with the file's name in the message.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Toolkit.Desktop.Audio;

/// <summary>Decodes WAV (PCM 8/16/24/32-bit or float) and Ogg Vorbis files.</summary>
public static class SoundDecoder
{
    public static AudioClip Load(string path)
    {
        using var file = File.OpenRead(path);
        Span<byte> magic = stackalloc byte[4];
        if (file.Read(magic) != 4)
            throw new InvalidDataException($"{path}: too short for a sound");
        // Both decoders read from the very start of the file, so the four bytes already taken must
        // be given back.
        file.Position = 0;
        if (magic.SequenceEqual("RIFF"u8))
            return DecodeWav(file, path);
        if (magic.SequenceEqual("OggS"u8))
            return DecodeOgg(file);
        throw new InvalidDataException($"{path}: neither WAV nor Ogg Vorbis");
    }

    private static AudioClip DecodeOgg(Stream stream)
    {
        // The false leaves the stream open when the reader is disposed; Load opened it and closes
        // it.
        using var reader = new VorbisReader(stream, false);
        var samples = new List<float>();
        // A whole number of frames fits, so a read never has to split one between channels.
        var buffer = new float[4096 * Math.Max(reader.Channels, 1)];
        int read;
        while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            samples.AddRange(buffer.AsSpan(0, read));
        return AudioClip.FromInterleaved(samples.ToArray(), reader.Channels, reader.SampleRate);
    }

    public static AudioClip DecodeWav(Stream stream, string name)
    {
        // Disposing the reader closes the stream as well, so a caller cannot go on using it after
        // this method.
        using var reader = new BinaryReader(stream);
        reader.ReadBytes(4);
        reader.ReadUInt32();
        if (!reader.ReadBytes(4).AsSpan().SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a WAVE file");

        int format = 0, channels = 0, rate = 0, bits = 0;
        byte[]? data = null;
        // Needs a seekable stream. Eight bytes are a chunk's id and size; a shorter tail ends the
        // walk.
        while (stream.Position + 8 <= stream.Length)
        {
            var id = reader.ReadBytes(4);
            long size = reader.ReadUInt32();
            // Chunks are padded to an even length and the size leaves the pad byte out: a size of
            // 5 puts the next chunk 6 bytes on.
            long next = stream.Position + size + (size & 1);
            if (id.AsSpan().SequenceEqual("fmt "u8))
            {
                format = reader.ReadUInt16();
                channels = reader.ReadUInt16();
                rate = reader.ReadInt32();
                reader.ReadInt32();
                reader.ReadUInt16();
                bits = reader.ReadUInt16();
                // The extensible format keeps its real code at the start of a sub-format field,
                // behind 16 basic bytes and 8 bytes of extension; reading its two bytes needs a
                // chunk of at least 26.
                if (format == 0xFFFE && size >= 26)
                {
                    reader.ReadUInt16();
                    reader.ReadUInt16();
                    reader.ReadUInt32();
                    format = reader.ReadUInt16();
                }
            }
            else if (id.AsSpan().SequenceEqual("data"u8))
            {
                // A size larger than the rest of the file yields just what is there.
                data = reader.ReadBytes((int)Math.Min(size, stream.Length - stream.Position));
            }
            stream.Position = Math.Min(next, stream.Length);
        }
        if (data == null || channels == 0)
            throw new InvalidDataException($"{name}: WAVE file without format or data");
        return AudioClip.FromInterleaved(ToFloats(data, format, bits, name), channels, rate);
    }

    private static float[] ToFloats(byte[] data, int format, int bits, string name)
    {
        const int Pcm = 1, Float = 3;
        int width = bits / 8;
        // Below 8 bits the width is 0 and would divide by zero. Odd sizes such as 12 bits get past
        // this check and fail at the first sample.
        if (width == 0 || (format != Pcm && format != Float) || (format == Float && bits != 32))
            throw new InvalidDataException($"{name}: unsupported WAVE encoding {format}/{bits} bits");
        // Integer division drops an incomplete last sample: 7 bytes of 16-bit data give 3 samples.
        var output = new float[data.Length / width];
        var span = data.AsSpan();
        for (int i = 0; i < output.Length; i++)
        {
            var s = span.Slice(i * width, width);
            // Integers are divided by half their range, giving -1 up to just below 1. 8-bit
            // samples are unsigned with silence at 128, so 0 becomes -1. The 24-bit case fills the
            // upper three bytes of an int and shifts back by 8 to carry the sign: FF FF FF becomes
            // -256, then -1.
            output[i] = (format, bits) switch
            {
                (Float, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                (_, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                _ => throw new InvalidDataException($"{name}: unsupported WAVE sample size {bits}"),
            };
        }
        return output;
    }
}
