using Toolkit.Elements;

namespace Toolkit.Desktop.Audio;

/// <summary>Something the mixer plays. Its state is read and set from any thread.</summary>
public abstract class MixerVoice : ISoundHandle
{
    private volatile bool _stopped;

    protected MixerVoice(float volume) => Volume = volume;

    public float Volume { get; set; }
    public bool IsPlaying => !_stopped;

    public void Stop() => _stopped = true;

    protected void End() => _stopped = true;

    protected float Gain => Math.Clamp(Volume, 0f, 1f);

    /// <summary>Adds this voice into <paramref name="mix"/> (interleaved stereo); false once it has ended.</summary>
    internal abstract bool MixInto(Span<float> mix);
}
