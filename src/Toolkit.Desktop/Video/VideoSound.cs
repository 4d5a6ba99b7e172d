using System.Diagnostics;
using System.Runtime.InteropServices;
using Toolkit.Desktop.Audio;

namespace Toolkit.Desktop.Video;

/// <summary>
/// A video file's sound track, decoded by its own ffmpeg process into the mixer while the
/// pictures play. A file without sound just gives a voice that ends at once.
/// </summary>
internal sealed class VideoSound : IDisposable
{
    private readonly Process _process;
    private readonly StreamVoice _voice;
    private readonly AudioMixer _mixer;
    private int _released;

    private VideoSound(Process process, StreamVoice voice, AudioMixer mixer)
    {
        _process = process;
        _voice = voice;
        _mixer = mixer;
    }

    /// <param name="held">Decode ahead but stay silent until <see cref="Release"/>, for a video that is only prepared.</param>
    public static VideoSound? Start(string path, AudioMixer mixer, float volume = 1f, bool held = false)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-i", FfmpegPaths.AsInput(path), "-vn", "-f", "f32le", "-ac", "2", "-ar", AudioClip.Rate.ToString(), "pipe:1" })
            info.ArgumentList.Add(a);
        var process = Process.Start(info);
        if (process == null)
            return null;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        var sound = new VideoSound(process, new StreamVoice(volume), mixer);
        if (!held)
            sound.Release();
        new Thread(sound.Pump) { IsBackground = true, Name = "video sound" }.Start();
        return sound;
    }

    /// <summary>Hands the voice to the mixer: the sound starts now, from its first sample.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) == 0)
            _mixer.Add(_voice);
    }

    private void Pump()
    {
        var bytes = new byte[16384];
        var stream = _process.StandardOutput.BaseStream;
        int carried = 0;
        try
        {
            int n;
            while ((n = stream.Read(bytes, carried, bytes.Length - carried)) > 0)
            {
                int total = carried + n;
                int whole = total / sizeof(float) * sizeof(float);
                if (!_voice.Write(MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, whole))))
                    return;
                carried = total - whole;
                bytes.AsSpan(whole, carried).CopyTo(bytes);
            }
        }
        catch (IOException)
        {
            // killed on stop
        }
        catch (ObjectDisposedException)
        {
            // killed on stop
        }
        finally
        {
            _voice.Complete();
        }
    }

    public void Dispose()
    {
        _voice.Stop();
        try
        {
            if (!_process.HasExited)
                _process.Kill(true);
        }
        catch (InvalidOperationException)
        {
            // it ended on its own meanwhile
        }
    }
}
