using Toolkit.Elements;

namespace Client.Tests.Harness;

/// <summary>Audio that plays nothing but remembers every clip started, so tests can hear clicks and music.</summary>
public sealed class RecordingAudio : IAudioService
{
    public List<Voice> Voices { get; } = [];

    public ISoundHandle Play(string clip, float volume, bool loop)
    {
        var voice = new Voice(clip, loop);
        Voices.Add(voice);
        return voice;
    }

    public int Started(string clip) => Voices.Count(v => v.Clip == clip);

    public sealed class Voice(string clip, bool loop) : ISoundHandle
    {
        public string Clip { get; } = clip;
        public bool Loop { get; } = loop;
        public bool IsPlaying { get; private set; } = true;
        public float Volume { set { } }

        public void Stop() => IsPlaying = false;
    }
}
