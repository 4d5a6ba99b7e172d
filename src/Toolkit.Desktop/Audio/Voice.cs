using Toolkit.Elements;

namespace Toolkit.Desktop.Audio;

/// <summary>One sound being played by the mixer. Its state is read and set from any thread.</summary>
public sealed class Voice : ISoundHandle
{
    private readonly AudioClip _clip;
    private int _position;
    private volatile bool _stopped;

    internal Voice(AudioClip clip, bool loop, float volume)
    {
        _clip = clip;
        Loop = loop;
        Volume = volume;
    }

    public bool Loop { get; set; }
    public float Volume { get; set; }
    public bool IsPlaying => !_stopped;

    public void Stop() => _stopped = true;

    /// <summary>Adds this voice into <paramref name="mix"/>; false once it has ended.</summary>
    internal bool MixInto(Span<float> mix)
    {
        if (_stopped)
            return false;
        var samples = _clip.Samples;
        if (samples.Length == 0)
        {
            _stopped = true;
            return false;
        }
        float gain = Math.Clamp(Volume, 0f, 1f);
        int written = 0;
        while (written < mix.Length)
        {
            if (_position >= samples.Length)
            {
                if (!Loop)
                {
                    _stopped = true;
                    return false;
                }
                _position = 0;
            }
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
