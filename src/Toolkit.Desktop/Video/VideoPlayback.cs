using System.Diagnostics;

namespace Toolkit.Desktop.Video;

public enum VideoState { Starting, Playing, Ended, NotPlayable, Stopped }

/// <summary>
/// Plays one video file: an ffmpeg child process writes raw RGBA frames to a pipe, a reader
/// thread keeps the frame due at the current play time. Frame n is due at n / fps seconds.
/// </summary>
public sealed class VideoPlayback : IDisposable
{
    private readonly object _lock = new();
    private readonly Stopwatch _clock = new();
    private Process? _process;
    private byte[]? _front;
    private volatile VideoState _state = VideoState.Starting;

    private VideoPlayback(string path) => Path = path;

    public string Path { get; }
    public VideoFormat Format { get; private set; }
    public VideoState State => _state;
    public bool IsPlaying => _state is VideoState.Starting or VideoState.Playing;

    /// <summary>Number of the frame now shown; grows as frames come due.</summary>
    public int FrameNumber { get; private set; } = -1;

    /// <summary>Starts playing at once; an empty, truncated or foreign file ends as <see cref="VideoState.NotPlayable"/>.</summary>
    public static VideoPlayback Start(string path)
    {
        var playback = new VideoPlayback(path);
        new Thread(playback.Run) { IsBackground = true, Name = "video " + System.IO.Path.GetFileName(path) }.Start();
        return playback;
    }

    /// <summary>The frame due now (RGBA8, Format.Width x Format.Height), or null before the first.</summary>
    public byte[]? CurrentFrame
    {
        get
        {
            lock (_lock)
                return _front;
        }
    }

    private void Run()
    {
        try
        {
            if (!File.Exists(Path) || new FileInfo(Path).Length == 0 || VideoFormat.Probe(Path) is not { } format)
            {
                _state = VideoState.NotPlayable;
                return;
            }
            Format = format;
            var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-v", "error", "-nostdin", "-threads", "4", "-i", FfmpegPaths.AsInput(Path), "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "-fps_mode", "cfr", "pipe:1" })
                info.ArgumentList.Add(a);
            Process process;
            lock (_lock)
            {
                if (_state == VideoState.Stopped)
                    return;
                process = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
                _process = process;
            }
            // ffmpeg blocks when its error pipe fills: always drain it.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();

            int frameBytes = format.Width * format.Height * 4;
            var stream = process.StandardOutput.BaseStream;
            int frames = 0;
            _clock.Start();
            while (_state != VideoState.Stopped)
            {
                var frame = new byte[frameBytes];
                if (!ReadFull(stream, frame))
                    break;
                double due = frames / format.Fps;
                double wait = due - _clock.Elapsed.TotalSeconds;
                if (wait > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                lock (_lock)
                {
                    _front = frame;
                    FrameNumber = frames;
                }
                frames++;
                if (_state == VideoState.Starting)
                    _state = VideoState.Playing;
            }
            bool failed = !process.WaitForExit(5_000) || process.ExitCode != 0;
            if (_state != VideoState.Stopped)
                _state = frames == 0 || failed ? VideoState.NotPlayable : VideoState.Ended;
        }
        catch (Exception) when (_state != VideoState.Stopped)
        {
            _state = VideoState.NotPlayable;
        }
        finally
        {
            KillProcess();
            lock (_lock)
            {
                _process?.Dispose();
                _process = null;
            }
        }
    }

    private static bool ReadFull(Stream stream, byte[] buffer)
    {
        int at = 0;
        while (at < buffer.Length)
        {
            int n = stream.Read(buffer, at, buffer.Length - at);
            if (n <= 0)
                return false;
            at += n;
        }
        return true;
    }

    /// <summary>Ends ffmpeg if it still runs; the reader thread owns and disposes the process.</summary>
    private void KillProcess()
    {
        lock (_lock)
        {
            try
            {
                if (_process is { HasExited: false })
                    _process.Kill(true);
            }
            catch (InvalidOperationException)
            {
                // it ended on its own meanwhile
            }
        }
    }

    public void Stop()
    {
        _state = VideoState.Stopped;
        KillProcess();
    }

    public void Dispose() => Stop();
}
