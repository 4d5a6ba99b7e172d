using System.Collections;
using Client.Home;
using Toolkit.Content;
using Toolkit.Sequences;

namespace Client.Core;

// The settings panel: its opening, which shows each switch in its stored position, and its items.
public partial class Player
{
    public const int ItemPicture = 1, ItemPassword = 2, ItemSoundEffect = 3, ItemMusic = 4, ItemVibration = 5, ItemAbout = 6, ItemLogout = 7;

    public IEnumerator SettingShow()
    {
        ShowPanel(MenuScreen.Setting, userMain ? MenuScreen.PlaySettingMain : MenuScreen.PlaySetting);
        yield return new WaitSeconds(0.1);
        if (!SoundEffect)
            PlayState(MenuScreen.SoundEffectToggle, MenuScreen.ReverseButton);
        if (!Music)
            PlayState(MenuScreen.MusicToggle, MenuScreen.ReverseButton);
        if (!vibration)
            PlayState(MenuScreen.VibrationToggle, MenuScreen.ReverseButton);
    }

    public IEnumerator SettingHide()
    {
        // Its hidden state is a still one: the panel goes at once.
        yield return HidePanel(MenuScreen.Setting, MenuScreen.SettingHidden, 0);
        yield return new WaitSeconds(0.01);
    }

    public void ItemSettingB(int item)
    {
        playButtonSound();
        switch (item)
        {
            case ItemPicture: PlayState(MenuScreen.PopUp, MenuScreen.PlayEditPic); break;
            case ItemPassword: PlayState(MenuScreen.PopUp, MenuScreen.PlayEditPass); break;
            case ItemSoundEffect: SoundEffect = FlipSetting(MenuScreen.SoundEffectToggle, PrefKeys.SoundEffect, SoundEffect); break;
            case ItemMusic: SetMusicPlaying(FlipSetting(MenuScreen.MusicToggle, PrefKeys.Music, Music)); break;
            case ItemVibration: vibration = FlipSetting(MenuScreen.VibrationToggle, PrefKeys.vibration, vibration); break;
            case ItemAbout: PlayState(MenuScreen.About, MenuScreen.PlayAbout); break;
            case ItemLogout: logout(); break;
        }
    }

    /// <summary>Moves a switch to the other position and stores it (0 = on, 1 = off); returns the new flag.</summary>
    private bool FlipSetting(ScreenPath togglePath, string key, bool on)
    {
        PlayState(togglePath, on ? MenuScreen.ReverseButton : MenuScreen.PlayButton);
        _platform.Preferences.SetInt(key, on ? 1 : 0);
        return !on;
    }
}
