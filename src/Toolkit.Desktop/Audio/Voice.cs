/*
 * Adds one clip to the mixer's block, scaled by gain, and keeps its place in _position between
 * calls to MixInto, which returns false once the voice is over.
 */
namespace Toolkit.Desktop.Audio;

/// <summary>A decoded sound played once or looped.</summary>
public sealed class Voice : MixerVoice
{
    private readonly AudioClip _clip;
    private int _position;

    internal Voice(AudioClip clip, bool loop, float volume) : base(volume)
    {
        _clip = clip;
        Loop = loop;
    }

    public bool Loop { get; set; }

    internal override bool MixInto(Span<float> mix)
    {
        if (!IsPlaying)
            return false;
        var samples = _clip.Samples;
        // Without this exit an empty looping clip would spin forever, since no pass could advance
        // written.
        if (samples.Length == 0)
        {
            End();
            return false;
        }
        float gain = Gain;
        int written = 0;
        while (written < mix.Length)
        {
            if (_position >= samples.Length)
            {
                if (!Loop)
                {
                    End();
                    return false;
                }
                _position = 0;
            }
            // Copies up to the nearer end. A looping clip of 600 samples fills a block of 1000
            // with 600, then 400, and resumes at 400.
            int n = Math.Min(mix.Length - written, samples.Length - _position);
            var from = samples.AsSpan(_position, n);
            var to = mix.Slice(written, n);
            for (int i = 0; i < n; i++)
                to[i] += from[i] * gain;
            _position += n;
            written += n;
        }
        return true;
    }
}
