namespace Toolkit.Elements;

/// <summary>Shows a video file in the object's rectangle. It stops when its object is hidden or destroyed.</summary>
public sealed class VideoSurface : Component
{
    private IVideoPlayback? _playback;
    private Color _color = Color.White;

    /// <summary>A file on disk (e.g. a cached sponsor video), not a content path.</summary>
    public string? FilePath { get; set; }

    public bool Loop { get; set; }
    public Color Color { get => _color; set => SetDrawn(ref _color, value); }

    public bool IsPlaying => _playback?.IsPlaying ?? false;
    public bool Failed => _playback?.Failed ?? false;
    public RgbaImage? CurrentFrame => _playback?.CurrentFrame;
    public long FrameNumber => _playback?.FrameNumber ?? 0;

    public void Play()
    {
        Stop();
        if (string.IsNullOrEmpty(FilePath)) return;
        var video = Manager?.Video ?? NoVideo.Instance;
        _playback = video.Open(FilePath, Loop);
        Invalidate();
    }

    public void Stop()
    {
        if (_playback is null) return;
        _playback.Stop();
        _playback = null;
        Invalidate();
    }

    protected internal override void OnDeactivated() => Stop();
}
