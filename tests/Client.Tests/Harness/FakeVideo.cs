using Toolkit;
using Toolkit.Elements;

namespace Client.Tests.Harness;

/// <summary>
/// Video without decoding: a file in the memory data folder plays when its bytes begin with <see cref="Playable"/>.
/// Every open is recorded; a playback is prepared <see cref="PreparesAfter"/> seconds after its open, and plays
/// until the test ends it.
/// </summary>
public sealed class FakeVideo(MemoryDataDirectory files, Func<double> now) : IVideoService
{
    public static readonly byte[] Playable = "\0\0\0\u0018ftypmp42 a sponsor video"u8.ToArray();

    public double PreparesAfter { get; set; } = 0.5;

    /// <summary>The picture every playback shows once it plays.</summary>
    public RgbaImage Frame { get; set; } = new(16, 9, new byte[16 * 9 * 4]);

    public List<FakePlayback> Opened { get; } = [];

    public IVideoPlayback Open(string filePath, bool loop) => Open(filePath, new VideoOptions(loop));

    public IVideoPlayback Open(string filePath, VideoOptions options)
    {
        var playback = new FakePlayback(filePath, options, Plays(filePath), now(), PreparesAfter, now, Frame);
        Opened.Add(playback);
        return playback;
    }

    /// <summary>Told of every file that is checked, from the thread that checks it.</summary>
    public Action<string>? Checked { get; set; }

    public bool IsPlayable(string filePath)
    {
        Checked?.Invoke(filePath);
        return Plays(filePath);
    }

    private bool Plays(string filePath) => files.ContentAt(filePath) is { } content && content.AsSpan().StartsWith(Playable);

    /// <summary>The playback that shows pictures now, if any.</summary>
    public FakePlayback? Showing => Opened.LastOrDefault(p => p.CurrentFrame is not null);
}

public sealed class FakePlayback(string path, VideoOptions options, bool playable, double openedAt, double preparesAfter, Func<double> now, RgbaImage frame)
    : IVideoPlayback
{
    public string Path { get; } = path;
    public VideoOptions Options { get; } = options;
    public double OpenedAt { get; } = openedAt;

    /// <summary>When the pictures started: the open of a playback that was not paused, or its resume.</summary>
    public double? StartedAt { get; private set; } = options.Paused ? null : openedAt;

    public bool Stopped { get; private set; }
    public bool Ended { get; private set; }

    public bool IsPlaying => playable && !Stopped && !Ended;
    public bool Failed => !playable;
    public bool IsPrepared => Failed || now() >= OpenedAt + preparesAfter;
    public RgbaImage? CurrentFrame => IsPlaying && StartedAt is not null ? frame : null;
    public long FrameNumber => 0;

    public void Resume() => StartedAt ??= now();

    public void Stop() => Stopped = true;

    /// <summary>The video reaches its last frame.</summary>
    public void End() => Ended = true;
}
