namespace Toolkit.Elements;

/// <param name="Loop">Start again at the end.</param>
/// <param name="Muted">Play the pictures only.</param>
/// <param name="Paused">Prepare only: decode up to the first frame and hold it until <see cref="IVideoPlayback.Resume"/>.</param>
public readonly record struct VideoOptions(bool Loop = false, bool Muted = false, bool Paused = false);

public interface IVideoService
{
    /// <summary>Starts decoding a local video file; a file that cannot be played gives a playback that reports <see cref="IVideoPlayback.Failed"/>.</summary>
    IVideoPlayback Open(string filePath, bool loop);

    IVideoPlayback Open(string filePath, VideoOptions options) => Open(filePath, options.Loop);

    /// <summary>Whether the file holds a video this service can play; it may take a moment, so call it off the frame thread.</summary>
    bool IsPlayable(string filePath) => false;
}

public interface IVideoPlayback
{
    /// <summary>True from the open (prepared or not) until the end, a failure or a stop.</summary>
    bool IsPlaying { get; }
    bool Failed { get; }

    /// <summary>The first frame is decoded (or the file failed), so playing starts without a wait.</summary>
    bool IsPrepared => CurrentFrame is not null || Failed;

    /// <summary>The newest decoded frame, or null before the first (and while a prepared playback waits).</summary>
    RgbaImage? CurrentFrame { get; }

    /// <summary>Grows by one with each new frame, so a renderer knows when to upload.</summary>
    long FrameNumber { get; }

    /// <summary>Starts a playback opened paused; at once if it is prepared, else as soon as its first frame comes.</summary>
    void Resume() { }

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
