using Toolkit.Desktop.Audio;

namespace Toolkit.Desktop.Tests;

public class VoiceMixingTests
{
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
        float[] expected = [0.105f, 0.105f, 0.11f, 0.11f, 0.105f, 0.105f, 0.11f, 0.11f, 0.105f, 0.105f];
        Assert.Equal(expected, block.Select(v => MathF.Round(v, 4)));
        Assert.True(voice.IsPlaying);
    }

    [Fact]
    public void AStoppedOrEmptyVoiceAddsNothing()
    {
        var stopped = new Voice(Ramp(4), loop: true, volume: 1);
        stopped.Stop();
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
