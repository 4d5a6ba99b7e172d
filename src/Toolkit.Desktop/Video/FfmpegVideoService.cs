using Toolkit.Desktop.Audio;
using Toolkit.Elements;

namespace Toolkit.Desktop.Video;

/// <summary>Plays local video files through ffmpeg child processes, their sound on the mixer.</summary>
public sealed class FfmpegVideoService(AudioMixer? mixer) : IVideoService
{
    public IVideoPlayback Open(string filePath, bool loop) => VideoPlayback.Start(filePath, loop, mixer);
}
