namespace Toolkit.Elements;

public interface IAudioService
{
    /// <summary>Starts a clip (a content path such as "sounds/click.wav").</summary>
    ISoundHandle Play(string clip, float volume, bool loop);
}

public interface ISoundHandle
{
    bool IsPlaying { get; }
    float Volume { set; }
    void Stop();
}

/// <summary>Silence: for machines without sound and for tests that do not listen.</summary>
public sealed class NoAudio : IAudioService, ISoundHandle
{
    public static readonly NoAudio Instance = new();

    public ISoundHandle Play(string clip, float volume, bool loop) => this;
    public bool IsPlaying => false;
    public float Volume { set { } }
    public void Stop() { }
}
