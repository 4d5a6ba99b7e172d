namespace Toolkit.Desktop.Audio;

/// <summary>
/// Sound that arrives while it plays (a video's track): a writer thread appends samples, the
/// mixer takes them; it plays silence while starved and ends once completed and drained.
/// </summary>
public sealed class StreamVoice(float volume) : MixerVoice(volume)
{
    /// <summary>How far the writer may run ahead before <see cref="Write"/> waits: one second.</summary>
    public const int MaxBuffered = AudioClip.Rate * AudioClip.Channels;

    private readonly Queue<float> _samples = new();
    private bool _completed;

    /// <summary>Appends samples, waiting while a second is already buffered; false once the voice was stopped.</summary>
    public bool Write(ReadOnlySpan<float> samples)
    {
        int at = 0;
        while (at < samples.Length)
        {
            lock (_samples)
            {
                while (_samples.Count >= MaxBuffered && IsPlaying)
                    Monitor.Wait(_samples, 100);
                if (!IsPlaying)
                    return false;
                int room = Math.Min(MaxBuffered - _samples.Count, samples.Length - at);
                for (int i = 0; i < room; i++)
                    _samples.Enqueue(samples[at + i]);
                at += room;
            }
        }
        return true;
    }

    /// <summary>No more samples will come.</summary>
    public void Complete()
    {
        lock (_samples)
            _completed = true;
    }

    internal override bool MixInto(Span<float> mix)
    {
        if (!IsPlaying)
        {
            lock (_samples)
                Monitor.PulseAll(_samples);
            return false;
        }
        float gain = Gain;
        lock (_samples)
        {
            int n = Math.Min(mix.Length, _samples.Count);
            for (int i = 0; i < n; i++)
                mix[i] += _samples.Dequeue() * gain;
            Monitor.PulseAll(_samples);
            if (_completed && _samples.Count == 0)
            {
                End();
                return false;
            }
        }
        return true;
    }
}
