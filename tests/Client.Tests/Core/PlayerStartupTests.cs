using Client.Core;
using Client.Tests.Harness;
using Protocol;
using Toolkit.Content;
using Toolkit.Elements;

namespace Client.Tests.Core;

public class PlayerStartupTests
{
    private const string Music = "sounds/music.ogg";

    [Fact]
    public void The_first_frame_does_its_platform_work_in_order()
    {
        // Preferences, data folder, channel and keep-awake write to one shared journal, so a
        // single list shows the order across these services.
        var client = new ClientHarness().Start();

        // The first entry ends in a space because the folder name is empty: the journal text is
        // "CreateFolder " plus the name. Preference entries hold the key but not the value.
        var expected = new List<string> { "CreateFolder ", "CreateFolder ads", "SetString time", "SetInt rc", "SetInt oc" };
        // Taken from the player's own table, so this part checks position and order; the literal
        // names are pinned by the next test.
        expected.AddRange(client.Player.IncomingEvents.Select(e => $"On {e.Event}"));
        expected.Add("KeepAwake True");
        Assert.Equal(expected, client.Journal.Entries);
    }

    [Fact]
    public void The_thirty_one_events_are_subscribed_once_in_table_order()
    {
        var client = new ClientHarness().Start();
        // One more second of frames gives a late or repeated subscription the chance to show up,
        // as the list keeps duplicates.
        client.Advance(1);

        Assert.Equal(
            ["CUFA", "CRegF", "CLoginF", "CTF", "CLogoutF", "CTop10", "open", "StartVSStart", "StartLoadingStart", "StartInGame",
             "checkrank", "getcsv", "StartInGameEnd", "StartVSEnd", "StartEndGame", "CheckAnswer", "error", "CheckEditPassViewers",
             "CheckReqViewers", "CheckEditPicViewers", "CheckEmail", "CheckCode", "gav", "wait", "menu", "checkonline", "getanswer",
             "SndAnswer", "quesp", "AdsV", "CRT"],
            client.Channel.Subscriptions);
    }

    [Fact]
    public void Every_event_the_server_sends_or_the_channel_raises_has_its_subscription()
    {
        var client = new ClientHarness().Start();

        // Sorting removes the order but keeps duplicates, so a name that is missing, extra or
        // subscribed twice still fails.
        Assert.Equal(ToClient.All.Concat(ChannelEvents.All).Order(), client.Channel.Subscriptions.Order());
    }

    [Fact]
    public void A_fresh_installation_starts_with_sound_music_and_vibration_on()
    {
        // With nothing stored, GetInt returns 0, and 0 means on for these three settings.
        var client = new ClientHarness().Start();
        var player = client.Player;

        Assert.True(player.SoundEffect);
        Assert.True(player.Music);
        Assert.True(player.vibration);
        Assert.Equal("L", player.MType);
        Assert.True(player.MusicSound!.IsPlaying);
        Assert.True(client.KeepAwake.Awake);
        Assert.True(client.DataDirectory.FolderExists("ads"));
        Assert.Equal("/memory/quiz-client", player.dir);
    }

    [Theory]
    [InlineData(0, 0, 0, true, true, true)]
    [InlineData(1, 0, 0, false, true, true)]
    [InlineData(0, 1, 0, true, false, true)]
    [InlineData(0, 0, 1, true, true, false)]
    [InlineData(1, 1, 1, false, false, false)]
    public void Stored_settings_are_the_inverse_of_the_flags(int sound, int music, int vibration, bool soundOn, bool musicOn, bool vibrationOn)
    {
        var client = new ClientHarness();
        // A stored 1 means off. The row (1, 0, 0) therefore expects sound off, with music and
        // vibration on.
        client.Preferences.SetInt(PrefKeys.SoundEffect, sound);
        client.Preferences.SetInt(PrefKeys.Music, music);
        client.Preferences.SetInt(PrefKeys.vibration, vibration);
        client.Start();
        var player = client.Player;

        Assert.Equal(soundOn, player.SoundEffect);
        Assert.Equal(musicOn, player.Music);
        Assert.Equal(vibrationOn, player.vibration);
        Assert.Equal(musicOn, player.MusicSound!.IsPlaying);
        // Single throws unless exactly one voice has the clip, so with music off the voice must
        // still exist, just not playing.
        Assert.Equal(musicOn, client.Audio.Voices.Single(v => v.Clip == Music).IsPlaying);
    }

    [Fact]
    public void Country_63_is_the_netherlands_with_the_last_flag()
    {
        var player = new ClientHarness().Start().Player;

        // Indexes run from 0 to 63, which makes 63 the last entry; both lists must stay equally
        // long because one index serves both.
        Assert.Equal(64, player.flag.Count);
        Assert.Equal(64, player.flagsprite.Count);
        Assert.Equal("هولندا", player.flag[63]);
        Assert.Equal("pictures/flags/63.png", player.flagsprite[63]!.Path);
        // The equality above compares text only; this proves that the picture is really in the
        // content folder.
        Assert.True(File.Exists(Path.Combine(ClientHarness.ContentRoot, player.flagsprite[63]!.Path!)));
    }

    [Fact]
    public void A_later_scene_brings_a_second_player_that_removes_itself()
    {
        var client = new ClientHarness().Start();
        var first = client.Player;
        first.UserLogin = true;
        // A fresh player starts with "L", so "T" reveals later whether the first player was kept
        // or replaced.
        first.MType = "T";

        foreach (var scene in new[] { "menu", "wait", "vs start", "ingame", "vs end", "login" })
        {
            client.Load(scene);
            // Six frames at 60 per second, in which the scene's own player must have removed
            // itself.
            client.Advance(0.1);

            Assert.Same(first, client.Player);
            Assert.Single(client.Scenes.AllObjects().SelectMany(o => o.GetAll<Player>()));
            // The pop-up must refer to the surviving player, not to the one that came with the new
            // scene.
            Assert.Same(first, client.Get<PopUp>(Player.PopUpPath).player);
        }
        Assert.True(first.UserLogin);
        Assert.Equal("T", first.MType);
        // The channel never drops entries from this list, so a second player that subscribed
        // before removing itself would push the count past 31.
        Assert.Equal(31, client.Channel.Subscriptions.Count);
        Assert.Single(client.Audio.Voices, v => v.Clip == Music);
        Assert.True(first.MusicSound!.IsPlaying);
    }

    [Fact]
    public void A_password_left_in_the_plain_preferences_moves_to_the_credential_store()
    {
        var client = new ClientHarness();
        client.Preferences.SetString(PrefKeys.username, "viewer7");
        client.Preferences.SetString(PrefKeys.password, "s3cret");
        client.Start();

        Assert.False(client.Preferences.HasKey(PrefKeys.password));
        Assert.Equal("s3cret", client.Credentials.Get(PrefKeys.password));
        // The plain key is gone by now, so the password in this payload can no longer be read from
        // the preferences.
        Assert.Equal("""{"user":"viewer7","pass":"s3cret"}""", client.Player.JsonCheckTime().ToJsonString());
    }

    [Fact]
    public void A_locked_credential_store_keeps_the_plain_password_and_the_client_starts()
    {
        var client = new ClientHarness();
        client.Preferences.SetString(PrefKeys.password, "s3cret");
        // Both Get and Set now throw, so the plain copy may be deleted only after the store has
        // accepted the secret; otherwise the password would be lost.
        client.Credentials.Locked = true;
        client.Start();

        Assert.Equal("s3cret", client.Preferences.GetString(PrefKeys.password));
        Assert.Equal(31, client.Channel.Subscriptions.Count);
        Assert.Contains(client.LogLines, l => l.StartsWith("credentials:", StringComparison.Ordinal) && !l.Contains("s3cret"));
    }

    [Fact]
    public void Every_incoming_event_is_subscribed_once_to_its_own_handler()
    {
        var client = new ClientHarness().Start();
        var table = client.Player.IncomingEvents;

        Assert.Equal(table.Select(e => e.Event).Distinct().Count(), table.Count);
        Assert.Equal(table.Select(e => e.HandlerName).Distinct().Count(), table.Count);
        Assert.Equal(table.Select(e => e.Event).Order(), client.Channel.Subscriptions.Order());
    }
}
