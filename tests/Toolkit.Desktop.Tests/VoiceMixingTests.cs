/*
 * Checks how voices add their samples to a block of interleaved stereo floats. Voice plays a clip
 * held in memory, while StreamVoice plays what a writer hands it piece by piece. MixInto adds to
 * the block and returns whether the voice goes on afterwards, so the call that mixes the last
 * samples already returns false. AudioMixer drives its voices by itself, so its test polls against
 * a deadline.
 */
using Toolkit.Desktop.Audio;

namespace Toolkit.Desktop.Tests;

public class VoiceMixingTests
{
    /// <summary>
    /// Integer division gives both samples of a frame the same value: Ramp(3) is 0.01, 0.01, 0.02,
    /// 0.02, 0.03, 0.03, so an expected block shows which frame landed where.
    /// </summary>
    private static AudioClip Ramp(int frames) =>
        new(Enumerable.Range(0, frames * 2).Select(i => (i / 2 + 1) / 100f).ToArray());

    [Fact]
    public void AOneShotVoiceEndsAfterItsLastSample()
    {
        var voice = new Voice(Ramp(3), loop: false, volume: 1);
        var block = new float[4];
        Assert.True(voice.MixInto(block));
        Assert.Equal(new[] { 0.01f, 0.01f, 0.02f, 0.02f }, block);
        block = new float[4];
        Assert.False(voice.MixInto(block));
        Assert.Equal(new[] { 0.03f, 0.03f, 0f, 0f }, block);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void ALoopingVoiceWrapsAndAddsToWhatIsAlreadyMixed()
    {
        var voice = new Voice(Ramp(2), loop: true, volume: 0.5f);
        var block = Enumerable.Repeat(0.1f, 10).ToArray();
        Assert.True(voice.MixInto(block));
        // Each sample is 0.1 plus half the clip's: 0.1 + 0.01 * 0.5 = 0.105, then 0.1 + 0.02 * 0.5
        // = 0.11. Five frames from a two-frame clip wrap twice.
        float[] expected = [0.105f, 0.105f, 0.11f, 0.11f, 0.105f, 0.105f, 0.11f, 0.11f, 0.105f, 0.105f];
        Assert.Equal(expected, block.Select(v => MathF.Round(v, 4)));
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void AStoppedOrEmptyVoiceAddsNothing()
    {
        var stopped = new Voice(Ramp(4), loop: true, volume: 1);
        stopped.Stop();
        // A looping clip without samples has no end to reach, so it must finish at once instead of
        // wrapping forever.
        var empty = new Voice(new AudioClip([]), loop: true, volume: 1);
        var block = new float[4];
        Assert.False(stopped.MixInto(block));
        Assert.False(empty.MixInto(block));
        Assert.All(block, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void WithoutADeviceTheMixerStillRunsVoicesToTheirEnd()
    {
        // The dummy driver in tests may or may not count as a device; either way voices must progress.
        using var mixer = new AudioMixer();
        var voice = mixer.Play(new AudioClip(new float[AudioClip.Rate / 50 * 2]), loop: false, volume: 1); // 20 ms
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (voice.IsPlaying && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        Assert.False(voice.IsPlaying);
        Assert.Equal(0, mixer.PlayingCount);
    }
}

public class StreamVoiceTests
{
    [Fact]
    public void PlaysWhatArrivesSilenceWhileStarvedAndEndsWhenDrained()
    {
        var voice = new StreamVoice(volume: 0.5f);
        Assert.True(voice.Write([0.2f, 0.2f, 0.4f, 0.4f]));
        var block = new float[6];
        Assert.True(voice.MixInto(block));
        Assert.Equal(new[] { 0.1f, 0.1f, 0.2f, 0.2f, 0f, 0f }, block);

        block = new float[4];
        Assert.True(voice.MixInto(block));           // starved, not finished
        Assert.All(block, v => Assert.Equal(0f, v));

        voice.Write([0.6f, 0.6f]);
        voice.Complete();
        // The block still holds the zeros of the starved mix, so its first sample is 0.6 * 0.5 =
        // 0.3 alone.
        Assert.False(voice.MixInto(block));           // the last samples, then the end
        Assert.Equal(0.3f, block[0], 4);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public async Task AWriterAheadByASecondWaitsAndIsReleasedByStop()
    {
        var voice = new StreamVoice(1);
        // Exactly MaxBuffered samples fit without waiting; the next write finds no room, so it
        // runs on a task to keep the test itself from blocking.
        Assert.True(voice.Write(new float[StreamVoice.MaxBuffered]));
        var writer = Task.Run(() => voice.Write(new float[100]));
        Assert.NotSame(writer, await Task.WhenAny(writer, Task.Delay(200)));   // full: the writer waits for the mixer
        voice.Stop();
        voice.MixInto(new float[4]);
        Assert.Same(writer, await Task.WhenAny(writer, Task.Delay(TimeSpan.FromSeconds(10))));
        // False tells the writer that the voice has stopped and that it should send no more.
        Assert.False(await writer);
    }
}
