/*
 * Callers add voices to a shared list from their own threads, while one background thread, started
 * by the constructor, sums them block by block and queues the result on the SDL stream. The lock
 * guards the list, and mixing a block holds it throughout, so a slow voice also delays Add and
 * PlayingCount. Dispose ends the thread before it releases what the thread uses.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Toolkit.Desktop.Audio;

/// <summary>
/// Mixes every playing voice into one SDL output stream on its own thread. Without a sound
/// device it keeps mixing at the same pace into nothing, so voices still start, end and loop.
/// </summary>
public sealed unsafe class AudioMixer : IDisposable
{
    private const int BlockFrames = 480; // 10 ms
    private const int QueueAheadBytes = AudioClip.Rate * AudioClip.Channels * sizeof(float) / 16; // ~60 ms

    private readonly List<MixerVoice> _voices = new();
    private readonly object _lock = new();
    private readonly SDL_AudioStream* _stream;
    private readonly Thread _thread;
    private volatile bool _running = true;

    private readonly bool _audioStarted;

    public AudioMixer()
    {
        _audioStarted = SDL_Init(SDL_InitFlags.SDL_INIT_AUDIO);
        if (_audioStarted)
        {
            var wanted = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = AudioClip.Channels, freq = AudioClip.Rate };
            _stream = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &wanted, null, IntPtr.Zero);
            if (_stream != null)
                SDL_ResumeAudioStreamDevice(_stream);
        }
        // Covers both a failed SDL start and a device that would not open; the error text is read
        // before another SDL call can replace it.
        if (_stream == null)
            FailureReason = "no sound device: " + SDL_GetError();
        _thread = new Thread(Run) { IsBackground = true, Name = "audio mixer" };
        _thread.Start();
    }

    /// <summary>Why the mixer runs silent, or null when it has a device.</summary>
    public string? FailureReason { get; }

    public Voice Play(AudioClip clip, bool loop, float volume) => Add(new Voice(clip, loop, volume));

    public T Add<T>(T voice) where T : MixerVoice
    {
        lock (_lock)
            _voices.Add(voice);
        return voice;
    }

    public int PlayingCount
    {
        get
        {
            // A stopped voice stays listed until the next block is mixed, so the list's length
            // alone would count too many.
            lock (_lock)
                return _voices.Count(v => v.IsPlaying);
        }
    }

    private void Run()
    {
        var block = new float[BlockFrames * AudioClip.Channels];
        var clock = Stopwatch.StartNew();
        long mixedFrames = 0;
        while (_running)
        {
            // With a device, the queue's fill sets the pace: below 24000 bytes another block of
            // 3840 is added. Without one, the clock does: after one second 48000 frames are due,
            // which is 100 blocks.
            bool wantMore = _stream != null
                ? SDL_GetAudioStreamQueued(_stream) < QueueAheadBytes
                : mixedFrames < clock.Elapsed.TotalSeconds * AudioClip.Rate;
            if (!wantMore)
            {
                Thread.Sleep(3);
                continue;
            }
            Array.Clear(block);
            // One pass both adds each voice to the block and drops those that report their end.
            lock (_lock)
                _voices.RemoveAll(v => !v.MixInto(block));
            // Voices are summed unscaled, so 0.8 and 0.5 together give 1.3, which is cut to 1.
            for (int i = 0; i < block.Length; i++)
                block[i] = Math.Clamp(block[i], -1f, 1f);
            mixedFrames += BlockFrames;
            if (_stream != null)
                fixed (float* p = block)
                    SDL_PutAudioStreamData(_stream, (IntPtr)p, block.Length * sizeof(float));
        }
    }

    public void Dispose()
    {
        _running = false;
        // The thread may still be queueing a block, so the stream must outlive it.
        _thread.Join();
        if (_stream != null)
            SDL_DestroyAudioStream(_stream);
        if (_audioStarted)
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }
}
