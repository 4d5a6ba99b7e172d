using Toolkit.Elements;

namespace Toolkit.Desktop.Video;

/// <summary>Plays local video files through ffmpeg child processes.</summary>
public sealed class FfmpegVideoService : IVideoService
{
    public IVideoPlayback Open(string filePath, bool loop) => VideoPlayback.Start(filePath, loop);
}
