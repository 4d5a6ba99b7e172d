using Toolkit.Desktop.Audio;
using Toolkit.Elements;

namespace Toolkit.Desktop.Video;

/// <summary>Plays local video files through ffmpeg child processes, their sound on the mixer.</summary>
/// <param name="frameDue">Called from a decoder thread whenever any playback shows a new frame.</param>
public sealed class FfmpegVideoService(AudioMixer? mixer, Action? frameDue = null) : IVideoService
{
    public IVideoPlayback Open(string filePath, bool loop) => VideoPlayback.Start(filePath, loop, mixer, frameDue);
}
