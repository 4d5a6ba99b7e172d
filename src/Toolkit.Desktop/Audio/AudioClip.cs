/*
 * Resamples decoded sound by linear interpolation when a clip is made, so that mixing only has to
 * add samples that already share one rate and layout. The constructor takes its array as already
 * in that format.
 */
namespace Toolkit.Desktop.Audio;

/// <summary>Decoded sound: interleaved stereo float samples at the mixer's rate.</summary>
public sealed class AudioClip
{
    public const int Rate = 48000;
    public const int Channels = 2;

    public AudioClip(float[] samples) => Samples = samples;

    public float[] Samples { get; }

    public double Seconds => Samples.Length / (double)(Rate * Channels);

    /// <summary>Converts decoded audio of any rate and channel count to the mixer's format.</summary>
    public static AudioClip FromInterleaved(ReadOnlySpan<float> source, int channels, int rate)
    {
        if (channels <= 0 || rate <= 0)
            throw new InvalidDataException("sound with no channels or no rate");
        int frames = source.Length / channels;
        long outFrames = (long)frames * Rate / rate;
        if (outFrames > int.MaxValue / Channels)
            throw new InvalidDataException("sound too long");
        var output = new float[outFrames * Channels];
        double step = (double)rate / Rate;
        for (long i = 0; i < outFrames; i++)
        {
            double at = i * step;
            int f0 = (int)at;
            // The last output frames can lack a right neighbour: 441 frames at 44100 Hz become 480
            // at a step of 0.91875, so the last falls near 440.08 and blends frame 440 with
            // itself.
            int f1 = Math.Min(f0 + 1, frames - 1);
            float t = (float)(at - f0);
            for (int c = 0; c < Channels; c++)
            {
                // Mono feeds both sides; beyond two channels, only the first two are used.
                int sc = Math.Min(c, channels - 1);
                float a = source[f0 * channels + sc], b = source[f1 * channels + sc];
                output[i * Channels + c] = a + (b - a) * t;
            }
        }
        return new AudioClip(output);
    }
}
