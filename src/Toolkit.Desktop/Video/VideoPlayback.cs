using System.Diagnostics;
using Toolkit.Desktop.Audio;
using Toolkit.Elements;

namespace Toolkit.Desktop.Video;

public enum VideoState { Starting, Prepared, Playing, Ended, NotPlayable, Stopped }

/// <summary>
/// Plays one video file: an ffmpeg child process writes raw RGBA frames to a pipe, a reader
/// thread keeps the frame due at the current play time. Frame n is due at n / fps seconds.
/// Opened paused, it decodes up to the first frame and holds it (with the sound's first second)
/// until <see cref="Resume"/>, so the play itself costs no process start.
/// </summary>
public sealed class VideoPlayback : IVideoPlayback, IDisposable
{
    private readonly object _lock = new();
    private Process? _process;
    private byte[]? _front;
    private volatile VideoState _state = VideoState.Starting;

    private RgbaImage? _frontImage;

    private readonly AudioMixer? _mixer;
    private readonly Action? _frameDue;
    private readonly ManualResetEventSlim _resumed;

    private VideoPlayback(string path, bool loop, AudioMixer? mixer, Action? frameDue, bool paused)
    {
        Path = path;
        Loop = loop;
        _mixer = mixer;
        _frameDue = frameDue;
        _resumed = new ManualResetEventSlim(!paused);
    }

    public bool Loop { get; }

    public string Path { get; }
    public VideoFormat Format { get; private set; }
    public VideoState State => _state;
    public bool IsPlaying => _state is VideoState.Starting or VideoState.Prepared or VideoState.Playing;
    public bool Failed => _state == VideoState.NotPlayable;
    public bool IsPrepared => _state is not VideoState.Starting;

    /// <summary>Number of the frame now shown (counting on over loops); grows as frames come due.</summary>
    public long FrameNumber { get; private set; } = -1;

    /// <summary>Starts playing at once; an empty, truncated or foreign file ends as <see cref="VideoState.NotPlayable"/>.</summary>
    /// <param name="mixer">Where the file's sound plays; null plays the pictures only.</param>
    /// <param name="frameDue">Called on the reader thread each time a new frame comes due, so the window draws it.</param>
    /// <param name="paused">Stop at the first frame until <see cref="Resume"/>.</param>
    public static VideoPlayback Start(string path, bool loop = false, AudioMixer? mixer = null, Action? frameDue = null, bool paused = false)
    {
        var playback = new VideoPlayback(path, loop, mixer, frameDue, paused);
        new Thread(playback.Run) { IsBackground = true, Name = "video " + System.IO.Path.GetFileName(path) }.Start();
        return playback;
    }

    /// <summary>The frame due now (Format.Width x Format.Height), or null before the first.</summary>
    public RgbaImage? CurrentFrame
    {
        get
        {
            lock (_lock)
            {
                if (_front != null && _frontImage?.Pixels != _front)
                    _frontImage = new RgbaImage(Format.Width, Format.Height, _front);
                return _frontImage;
            }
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
            long shown = 0;
            bool again = true;
            while (again)
            {
                int frames = PlayOnce(format, ref shown, out bool failed);
                if (_state == VideoState.Stopped)
                    return;
                if (frames == 0 || failed)
                {
                    _state = VideoState.NotPlayable;
                    return;
                }
                again = Loop;
            }
            _state = VideoState.Ended;
        }
        catch (Exception) when (_state != VideoState.Stopped)
        {
            _state = VideoState.NotPlayable;
        }
    }

    /// <summary>One pass over the file; returns the frames read.</summary>
    private int PlayOnce(VideoFormat format, ref long shown, out bool failed)
    {
        failed = false;
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-threads", "4", "-i", FfmpegPaths.AsInput(Path), "-an", "-f", "rawvideo", "-pix_fmt", "rgba", "-fps_mode", "cfr", "pipe:1" })
            info.ArgumentList.Add(a);
        Process process;
        lock (_lock)
        {
            if (_state == VideoState.Stopped)
                return 0;
            process = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
            _process = process;
        }
        using var sound = _mixer == null ? null : VideoSound.Start(Path, _mixer, held: !_resumed.IsSet);
        try
        {
            // ffmpeg blocks when its error pipe fills: always drain it.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            int frameBytes = format.Width * format.Height * 4;
            var stream = process.StandardOutput.BaseStream;
            int frames = 0;
            var clock = Stopwatch.StartNew();
            while (_state != VideoState.Stopped)
            {
                var frame = new byte[frameBytes];
                if (!ReadFull(stream, frame))
                    break;
                if (!_resumed.IsSet)
                {
                    lock (_lock)
                    {
                        if (_state == VideoState.Stopped)
                            break;
                        _state = VideoState.Prepared;
                    }
                    _resumed.Wait();
                    if (_state == VideoState.Stopped)
                        break;
                    sound?.Release();
                    clock.Restart();
                }
                double wait = frames / format.Fps - clock.Elapsed.TotalSeconds;
                if (wait > 0)
                    Thread.Sleep(TimeSpan.FromSeconds(wait));
                lock (_lock)
                {
                    _front = frame;
                    FrameNumber = shown++;
                }
                _frameDue?.Invoke();
                frames++;
                lock (_lock)
                    if (_state is VideoState.Starting or VideoState.Prepared)
                        _state = VideoState.Playing;
            }
            failed = !process.WaitForExit(5_000) || process.ExitCode != 0;
            return frames;
        }
        finally
        {
            KillProcess();
            lock (_lock)
            {
                _process = null;
                process.Dispose();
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

    /// <summary>Starts a playback opened paused: its held first frame shows at once.</summary>
    public void Resume() => _resumed.Set();

    public void Stop()
    {
        lock (_lock)
            _state = VideoState.Stopped;
        _resumed.Set();
        KillProcess();
    }

    public void Dispose() => Stop();
}
