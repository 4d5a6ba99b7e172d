namespace Toolkit.Elements;

public interface IVideoService
{
    /// <summary>Starts decoding a local video file; a file that cannot be played gives a playback that reports <see cref="IVideoPlayback.Failed"/>.</summary>
    IVideoPlayback Open(string filePath, bool loop);
}

public interface IVideoPlayback
{
    bool IsPlaying { get; }
    bool Failed { get; }

    /// <summary>The newest decoded frame, or null before the first.</summary>
    RgbaImage? CurrentFrame { get; }

    /// <summary>Grows by one with each new frame, so a renderer knows when to upload.</summary>
    long FrameNumber { get; }

    void Stop();
}

/// <summary>No video: every file "fails" at once, so callers take their not-playable path.</summary>
public sealed class NoVideo : IVideoService, IVideoPlayback
{
    public static readonly NoVideo Instance = new();

    public IVideoPlayback Open(string filePath, bool loop) => this;
    public bool IsPlaying => false;
    public bool Failed => true;
    public RgbaImage? CurrentFrame => null;
    public long FrameNumber => 0;
    public void Stop() { }
}
