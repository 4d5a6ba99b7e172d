namespace Toolkit.Elements;

/// <summary>
/// Shows a video file in the object's rectangle. <see cref="Prepare"/> gets the file ready without showing it, so
/// that <see cref="Play"/> shows its first frame at once. It stops when its object is hidden or destroyed.
/// </summary>
public sealed class VideoSurface : Component
{
    private IVideoPlayback? _playback;
    private bool _waiting;
    private Color _color = Color.White;

    /// <summary>A file on disk (e.g. a cached sponsor video), not a content path.</summary>
    public string? FilePath { get; set; }

    public bool Loop { get; set; }

    /// <summary>Play the pictures without the sound track.</summary>
    public bool Muted { get; set; }

    public Color Color { get => _color; set => SetDrawn(ref _color, value); }

    /// <summary>True from <see cref="Prepare"/> or <see cref="Play"/> until the video ends, fails or is stopped.</summary>
    public bool IsPlaying => _playback?.IsPlaying ?? false;
    public bool Failed => _playback?.Failed ?? false;

    /// <summary>The prepared file's first frame is ready (or the file turned out not playable).</summary>
    public bool IsPrepared => _playback?.IsPrepared ?? false;

    public RgbaImage? CurrentFrame => _playback?.CurrentFrame;
    public long FrameNumber => _playback?.FrameNumber ?? 0;

    /// <summary>Opens <see cref="FilePath"/> and decodes up to its first frame; nothing shows until <see cref="Play"/>.</summary>
    public void Prepare()
    {
        Stop();
        if (string.IsNullOrEmpty(FilePath)) return;
        _playback = Open(paused: true);
        _waiting = true;
    }

    /// <summary>Starts the prepared video, or opens and starts <see cref="FilePath"/> when none is prepared.</summary>
    public void Play()
    {
        if (_playback is { } prepared && _waiting)
        {
            _waiting = false;
            prepared.Resume();
            Invalidate();
            return;
        }
        Stop();
        if (string.IsNullOrEmpty(FilePath)) return;
        _playback = Open(paused: false);
        Invalidate();
    }

    public void Stop()
    {
        _waiting = false;
        if (_playback is null) return;
        _playback.Stop();
        _playback = null;
        Invalidate();
    }

    private IVideoPlayback Open(bool paused) =>
        (Manager?.Video ?? NoVideo.Instance).Open(FilePath!, new VideoOptions(Loop, Muted, paused));

    protected internal override void OnDeactivated() => Stop();
}
