/*
 * Checks that button sound, vibration and music obey their settings while the client runs. Each
 * test starts on the menu scene through OnMenu and reads the recorded sound starts or vibration
 * pulses. Sound and vibration settings are changed in the preferences after startup, so the tests
 * pass only if the player reads them at the time of use.
 */
using Client.Core;
using Client.Tests.Harness;

namespace Client.Tests.Core;

public class SoundAndVibrationTests
{
    private const string Click = "sounds/click.wav";

    private static ClientHarness OnMenu()
    {
        var client = new ClientHarness().Start();
        client.Load("menu");
        client.Advance(0.1);
        return client;
    }

    [Fact]
    public void The_button_sound_follows_the_stored_setting_at_each_press()
    {
        var client = OnMenu();
        // 1 means off. It is stored after startup, so a value cached at the start would still play
        // the sound.
        client.Preferences.SetInt(PrefKeys.SoundEffect, 1);

        client.Player.playButtonSound();
        Assert.Equal(0, client.Audio.Started(Click));

        client.Preferences.SetInt(PrefKeys.SoundEffect, 0);
        client.Player.playButtonSound();
        Assert.Equal(1, client.Audio.Started(Click));
    }

    [Fact]
    public void Vibration_pulses_twice_seven_tenths_of_a_second_apart()
    {
        var client = OnMenu();
        var startedAt = client.Now;

        client.Player.StartSequence(client.Player.PlayVibrate());
        client.Advance(2);

        // Times are relative to the start of the sequence. Rounding hides floating-point noise but
        // not a late frame: one frame more would give 0.02 or 0.72.
        Assert.Equal([0.0, 0.7], client.Vibration.Pulses.Select(t => Math.Round(t - startedAt, 2)));
    }

    [Fact]
    public void Loading_the_duel_opening_during_the_first_wait_cancels_the_second_pulse()
    {
        var client = OnMenu();

        client.Player.StartSequence(client.Player.PlayVibrate());
        // 0.3 seconds falls inside the 0.7 second wait, after the first pulse and before the
        // second.
        client.Advance(0.3);
        client.Load(SceneNames.VsStart);
        client.Advance(2);

        Assert.Single(client.Vibration.Pulses);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Vibration_stored_off_gives_no_pulse(int stored)
    {
        var client = OnMenu();
        client.Preferences.SetInt(PrefKeys.vibration, stored);

        client.Player.StartSequence(client.Player.PlayVibrate());
        client.Advance(2);

        Assert.Empty(client.Vibration.Pulses);
    }

    [Fact]
    public void Turning_off_vibration_during_the_wait_stops_the_second_pulse()
    {
        var client = OnMenu();

        client.Player.StartSequence(client.Player.PlayVibrate());
        client.Advance(0.3);
        // The first pulse has already gone out, so the setting must be read again after the wait.
        client.Preferences.SetInt(PrefKeys.vibration, 1);
        client.Advance(2);

        Assert.Single(client.Vibration.Pulses);
    }

    [Fact]
    public void Music_can_be_turned_off_and_on_again()
    {
        var client = OnMenu();
        var player = client.Player;

        player.SetMusicPlaying(false);
        Assert.False(player.MusicSound!.IsPlaying);
        Assert.False(player.Music);

        player.SetMusicPlaying(true);
        Assert.True(player.MusicSound.IsPlaying);
        // The first start is the one at client startup, the second comes from turning the music on
        // again.
        Assert.Equal(2, client.Audio.Started("sounds/music.ogg"));
    }
}
