using System.Diagnostics;
using Toolkit.Desktop.Audio;
using Toolkit.Elements;

namespace Toolkit.Desktop.Video;

/// <summary>Plays local video files through ffmpeg child processes, their sound on the mixer.</summary>
/// <param name="frameDue">Called from a decoder thread whenever any playback shows a new frame.</param>
public sealed class FfmpegVideoService(AudioMixer? mixer, Action? frameDue = null) : IVideoService
{
    public IVideoPlayback Open(string filePath, bool loop) => Open(filePath, new VideoOptions(loop));

    public IVideoPlayback Open(string filePath, VideoOptions options) =>
        VideoPlayback.Start(filePath, options.Loop, options.Muted ? null : mixer, frameDue, options.Paused);

    /// <summary>The file has a video stream that ffprobe reads and whose first frame ffmpeg decodes.</summary>
    public bool IsPlayable(string filePath) => IsPlayableFile(filePath);

    public static bool IsPlayableFile(string filePath)
    {
        if (!File.Exists(filePath) || new FileInfo(filePath).Length == 0 || VideoFormat.Probe(filePath) is null)
            return false;
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-threads", "2", "-i", FfmpegPaths.AsInput(filePath), "-an", "-frames:v", "1", "-f", "null", "-" })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info);
        if (process is null)
            return false;
        var stderr = process.StandardError.ReadToEndAsync();
        process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(10_000))
        {
            process.Kill(true);
            return false;
        }
        // ffmpeg leaves with 0 on a file whose frames all fail to decode, but says so.
        return process.ExitCode == 0 && stderr.Result.Trim().Length == 0;
    }
}
