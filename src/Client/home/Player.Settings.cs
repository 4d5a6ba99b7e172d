using System.Collections;
using Toolkit.Sequences;

namespace Client.Core;

// The settings panel: its opening, which shows each switch in its stored position, and its items.
public partial class Player
{
    public const string SettingPath = "Canvas/setting";
    public const string SoundEffectTogglePath = SettingPath + "/option/sound effect/B";
    public const string MusicTogglePath = SettingPath + "/option/muzic/B";
    public const string VibrationTogglePath = SettingPath + "/option/vibration/B";
    public const string PlaySetting = "play setting";
    public const string PlaySettingMain = "play setting main";
    public const string SettingHidden = "setting";
    public const string PlayButton = "play Button";
    public const string ReverseButton = "reverse Button";

    public const int ItemPicture = 1, ItemPassword = 2, ItemSoundEffect = 3, ItemMusic = 4, ItemVibration = 5, ItemAbout = 6, ItemLogout = 7;

    public IEnumerator SettingShow()
    {
        SetScale(SettingPath, 1);
        PlayState(SettingPath, userMain ? PlaySettingMain : PlaySetting);
        yield return new WaitSeconds(0.1);
        if (!SoundEffect)
            PlayState(SoundEffectTogglePath, ReverseButton);
        if (!Music)
            PlayState(MusicTogglePath, ReverseButton);
        if (!vibration)
            PlayState(VibrationTogglePath, ReverseButton);
    }

    public IEnumerator SettingHide()
    {
        PlayState(SettingPath, SettingHidden);
        SetScale(SettingPath, 0);
        yield return new WaitSeconds(0.01);
    }

    public void ItemSettingB(int item)
    {
        playButtonSound();
        switch (item)
        {
            case ItemPicture: PlayState(PopUpPath, PlayEditPic); break;
            case ItemPassword: PlayState(PopUpPath, PlayEditPass); break;
            case ItemSoundEffect: SoundEffect = FlipSetting(SoundEffectTogglePath, PrefKeys.SoundEffect, SoundEffect); break;
            case ItemMusic: SetMusicPlaying(FlipSetting(MusicTogglePath, PrefKeys.Music, Music)); break;
            case ItemVibration: vibration = FlipSetting(VibrationTogglePath, PrefKeys.vibration, vibration); break;
            case ItemAbout: PlayState(AboutPath, PlayAbout); break;
            case ItemLogout: logout(); break;
        }
    }

    /// <summary>Moves a switch to the other position and stores it (0 = on, 1 = off); returns the new flag.</summary>
    private bool FlipSetting(string togglePath, string key, bool on)
    {
        PlayState(togglePath, on ? ReverseButton : PlayButton);
        _platform.Preferences.SetInt(key, on ? 1 : 0);
        return !on;
    }
}
