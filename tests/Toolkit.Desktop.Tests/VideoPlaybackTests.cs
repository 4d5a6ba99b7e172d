/*
 * Plays small real video files through VideoPlayback and checks its states, frame numbers and
 * sound. VideoFiles has ffmpeg make the files in its constructor, and xUnit shares that one
 * instance among the tests of the class and disposes it afterwards. Playback runs by itself in
 * real time, so the tests poll it with a 30 second limit and then assert. Reaching the limit
 * throws nothing in the polling code; it shows up as a failed assertion on the value that never
 * came.
 */
using System.Diagnostics;
using Toolkit.Desktop.Video;

namespace Toolkit.Desktop.Tests;

public sealed class VideoFiles : IDisposable
{
    private readonly TempFolder _folder = new("video-tests-");

    public string Folder => _folder.Path;

    public VideoFiles()
    {
        Good = Path.Combine(Folder, "good.mp4");
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        // One second at 10 frames a second gives ten frames, numbered 0 to 9, which the frame
        // counts asserted below rely on.
        foreach (var a in new[] { "-v", "error", "-nostdin", "-y", "-f", "lavfi", "-i", "testsrc=size=64x48:rate=10", "-t", "1", "-pix_fmt", "yuv420p", Good })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // The error pipe is read to its end before waiting: a child blocked on a full pipe would
        // never exit, and the wait would hang.
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("ffmpeg could not make the test video");

        WithSound = Path.Combine(Folder, "sound.mp4");
        // Neither generated source ends by itself, so "-t 2" sets the length: 20 frames, numbered
        // 0 to 19, with a tone beside them.
        Make("-f", "lavfi", "-i", "testsrc=size=32x24:rate=10", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100", "-t", "2", "-pix_fmt", "yuv420p", "-shortest", WithSound);

        var bytes = File.ReadAllBytes(Good);
        Write("empty.mp4", []);
        // By default ffmpeg writes the MP4 index after the media data, so the first third of the
        // bytes starts like a video but has no index to decode it by.
        Write("truncated.mp4", bytes[..(bytes.Length / 3)]);
        var random = new byte[20_000];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(random);
        Write("random.mp4", random);
    }

    public string Good { get; }
    public string WithSound { get; }

    /// <summary>
    /// The arguments end with the output path. A non-zero exit throws inside the fixture's
    /// constructor, so the tests fail on the missing tool or bad argument and not on a puzzling
    /// playback state.
    /// </summary>
    private static void Make(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-nostdin", "-y" }.Concat(args))
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException("ffmpeg could not make a test video");
    }

    private void Write(string name, byte[] bytes) => File.WriteAllBytes(Path.Combine(Folder, name), bytes);

    /// <summary>
    /// Joins the name to the folder without checking that the file exists, which lets "missing.mp4"
    /// stand for a path with nothing behind it.
    /// </summary>
    public string this[string name] => Path.Combine(Folder, name);

    public void Dispose() => _folder.Dispose();
}

public class VideoPlaybackTests(VideoFiles files) : IClassFixture<VideoFiles>
{
    /// <summary>
    /// Returns the state as it is once playback stops or 30 seconds pass, so a playback that hangs
    /// fails the caller's comparison instead of blocking the run.
    /// </summary>
    private static VideoState WaitUntilDone(VideoPlayback playback)
    {
        var deadline = Stopwatch.StartNew();
        while (playback.IsPlaying && deadline.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(20);
        return playback.State;
    }

    [Fact]
    public void PlaysEveryFrameOfAGoodFileAndEnds()
    {
        // Each frame that comes due is announced, so a window that draws only on change shows it.
        int announced = 0;
        // The count is raised with Interlocked and read with Volatile because the callback may run
        // on another thread than the test.
        using var playback = VideoPlayback.Start(files.Good, frameDue: () => Interlocked.Increment(ref announced));
        Assert.Equal(VideoState.Ended, WaitUntilDone(playback));
        Assert.Equal(new VideoFormat(64, 48, 10), playback.Format);
        // FrameNumber counts from 0, so the last of ten frames is 9 while ten were announced.
        Assert.Equal(9, playback.FrameNumber);
        Assert.Equal(10, Volatile.Read(ref announced));
        var frame = playback.CurrentFrame!.Pixels;
        // Four bytes a pixel make 64 * 48 * 4 = 12288 bytes, and the byte at index 3 of each pixel
        // is its alpha.
        Assert.Equal(64 * 48 * 4, frame.Length);
        Assert.True(frame.Where((_, i) => i % 4 == 3).All(a => a == 255), "frames are opaque");
        Assert.True(frame.Distinct().Count() > 8, "the test pattern has many colours");
    }

    [Theory]
    [InlineData("empty.mp4")]
    [InlineData("truncated.mp4")]
    [InlineData("random.mp4")]
    [InlineData("missing.mp4")]
    public void BrokenFilesAreNotPlayable(string name)
    {
        using var playback = VideoPlayback.Start(files[name]);
        Assert.Equal(VideoState.NotPlayable, WaitUntilDone(playback));
        Assert.Null(playback.CurrentFrame);
    }

    [Fact]
    public void LoopingPlaysTheFileAgain()
    {
        using var playback = VideoPlayback.Start(files.Good, loop: true);
        var deadline = Stopwatch.StartNew();
        // Numbers run on across the loop: the first pass ends at 9, so 12 can only be the third
        // frame of the second pass.
        while (playback.FrameNumber < 12 && playback.IsPlaying && deadline.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(20);
        Assert.True(playback.FrameNumber >= 12, $"frame {playback.FrameNumber} of a 10-frame file");
        Assert.True(playback.IsPlaying);
    }

    [Fact]
    public void TheSoundTrackPlaysOnTheMixerUntilStopped()
    {
        using var mixer = new Toolkit.Desktop.Audio.AudioMixer();
        using var playback = VideoPlayback.Start(files.WithSound, mixer: mixer);
        var deadline = Stopwatch.StartNew();
        while (mixer.PlayingCount == 0 && deadline.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(10);
        Assert.Equal(1, mixer.PlayingCount);
        playback.Stop();
        // The stop gets a full 30 seconds of its own, whatever the wait for the sound used up.
        deadline.Restart();
        while (mixer.PlayingCount > 0 && deadline.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(10);
        Assert.Equal(0, mixer.PlayingCount);
    }

    [Fact]
    public void StopEndsPlaybackAndItsProcess()
    {
        using var playback = VideoPlayback.Start(files.Good);
        var deadline = Stopwatch.StartNew();
        // Waiting for a frame makes sure the stop hits a playback that is already decoding, not
        // one still starting.
        while (playback.CurrentFrame == null && deadline.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(5);
        playback.Stop();
        Assert.Equal(VideoState.Stopped, WaitUntilDone(playback));
        Assert.False(playback.IsPlaying);
    }

    private static void WaitFor(Func<bool> done)
    {
        var deadline = Stopwatch.StartNew();
        while (!done() && deadline.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(5);
    }

    [Fact]
    public void APausedPlaybackHoldsItsFirstFrameAndItsSoundUntilResumedThenPlaysFromTheStart()
    {
        using var mixer = new Toolkit.Desktop.Audio.AudioMixer();
        using var playback = VideoPlayback.Start(files.WithSound, mixer: mixer, paused: true);
        WaitFor(() => playback.IsPrepared);
        Assert.Equal(VideoState.Prepared, playback.State);
        // 300 ms is three frame times at 10 frames a second, so a playback that ignored the pause
        // would have shown a picture by now.
        Thread.Sleep(300);
        Assert.Null(playback.CurrentFrame);
        Assert.Equal(-1, playback.FrameNumber);
        Assert.Equal(0, mixer.PlayingCount);

        playback.Resume();
        WaitFor(() => playback.CurrentFrame is not null);
        // A frame lasts 100 ms and the poll runs about every 5 ms, so the first frame is still the
        // current one here.
        Assert.Equal(0, playback.FrameNumber);
        Assert.Equal(1, mixer.PlayingCount);
        Assert.Equal(VideoState.Ended, WaitUntilDone(playback));
        Assert.Equal(19, playback.FrameNumber);
    }

    [Fact]
    public void APausedPlaybackStoppedBeforeItsResumeEndsStopped()
    {
        using var playback = VideoPlayback.Start(files.Good, paused: true);
        WaitFor(() => playback.IsPrepared);
        playback.Stop();
        // A resume after the stop must not revive the playback: it ends Stopped and never shows a
        // frame.
        playback.Resume();
        Assert.Equal(VideoState.Stopped, WaitUntilDone(playback));
        Assert.Null(playback.CurrentFrame);
    }

    [Theory]
    [InlineData("good.mp4", true)]
    [InlineData("sound.mp4", true)]
    [InlineData("empty.mp4", false)]
    [InlineData("random.mp4", false)]
    [InlineData("missing.mp4", false)]
    public void OnlyAFileWhoseFirstFrameDecodesIsPlayable(string name, bool playable) =>
        Assert.Equal(playable, FfmpegVideoService.IsPlayableFile(files[name]));
}
