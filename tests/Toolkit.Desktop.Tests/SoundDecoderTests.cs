/*
 * Gives the decoder WAV data built in memory and broken files on disk, and checks the samples, the
 * length or the exception that results. Wav writes the header by hand around the samples it is
 * given. The encodings all hold the same two values, so one expected result serves every case.
 */
using System.Text;
using Toolkit.Desktop.Audio;

namespace Toolkit.Desktop.Tests;

public class SoundDecoderTests
{
    /// <summary>A mono WAV at the mixer's rate holding one sample of +half scale, then one of -half.</summary>
    private static byte[] Wav(int format, int bits, byte[] samples, int rate = AudioClip.Rate, int channels = 1)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + samples.Length + 8);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("LIST"));   // a chunk the decoder must step over
        // Counts only the four bytes of INFO that follow, as a chunk's size leaves out its own
        // name and size field.
        w.Write(4);
        w.Write(Encoding.ASCII.GetBytes("INFO"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second, then bytes per sample frame below: 16-bit mono at 24000 Hz gives 48000
        // and 2.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(samples.Length);
        w.Write(samples);
        return ms.ToArray();
    }

    /// <summary>
    /// Every entry encodes +0.5 and then -0.5. Unsigned 8-bit is centred on 128, so 192 is 64/128 =
    /// 0.5 and 64 is -0.5; in 16 bits, 16384/32768 gives the same. The first number is the WAV
    /// format code, 1 for integer PCM and 3 for float.
    /// </summary>
    public static TheoryData<string, int, int, byte[]> Encodings => new()
    {
        { "unsigned 8-bit", 1, 8, new byte[] { 192, 64 } },
        { "16-bit", 1, 16, [.. BitConverter.GetBytes((short)16384), .. BitConverter.GetBytes((short)-16384)] },
        { "24-bit", 1, 24, new byte[] { 0x00, 0x00, 0x40, 0x00, 0x00, 0xC0 } },
        { "32-bit", 1, 32, [.. BitConverter.GetBytes(1 << 30), .. BitConverter.GetBytes(-(1 << 30))] },
        { "float", 3, 32, [.. BitConverter.GetBytes(0.5f), .. BitConverter.GetBytes(-0.5f)] },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void DecodesEachWavEncodingToStereoFloats(string name, int format, int bits, byte[] samples)
    {
        var clip = SoundDecoder.DecodeWav(new MemoryStream(Wav(format, bits, samples)), name);
        // mono is spread to both channels
        Assert.Equal(new[] { 0.5f, 0.5f, -0.5f, -0.5f }, clip.Samples.Select(s => MathF.Round(s, 3)));
    }

    [Fact]
    public void ResamplesToTheMixerRate()
    {
        var samples = new byte[12000 * 2]; // half a second of 16-bit mono at 24 kHz
        var clip = SoundDecoder.DecodeWav(new MemoryStream(Wav(1, 16, samples, rate: 24000)), "half");
        // 12000 samples at 24000 a second last 0.5 s, and the length must survive the change of
        // rate.
        Assert.Equal(0.5, clip.Seconds, 3);
    }

    [Theory]
    [InlineData("not a sound at all")]
    [InlineData("RIFF....WAVEfmt ")]
    [InlineData("OggS but nothing after")]
    [InlineData("")]
    public void RejectsBrokenFilesWithAClearError(string content)
    {
        // The random name keeps cases and parallel runs from sharing a file.
        string path = Path.Combine(Path.GetTempPath(), $"broken-{Guid.NewGuid():N}.snd");
        File.WriteAllText(path, content);
        try
        {
            var error = Assert.ThrowsAny<Exception>(() => SoundDecoder.Load(path));
            // Only these exception types count as a clear error; a null reference or an index out
            // of range would fail the test.
            Assert.True(error is InvalidDataException or EndOfStreamException or ArgumentException or InvalidOperationException, error.GetType().Name + ": " + error.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
