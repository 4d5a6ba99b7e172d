using System.Collections;
using Toolkit.Elements;
using Toolkit.Sequences;

namespace Client.Core;

public partial class Player
{
    /// <summary>The click of nearly every button; the setting is read at each press so a change applies at once.</summary>
    public void playButtonSound()
    {
        if (_platform.Preferences.GetInt(PrefKeys.SoundEffect) != 0)
            return;
        FindComponent<SoundPlayer>(CanvasPath)?.Play();
    }

    /// <summary>Two pulses 0.7 s apart; the duel opening screen and the setting can cut it short before each pulse.</summary>
    public IEnumerator PlayVibrate()
    {
        for (var pass = 0; pass < 2; pass++)
        {
            if (ActiveSceneName == SceneNames.VsStart || _platform.Preferences.GetInt(PrefKeys.vibration) != 0)
                yield break;
            _platform.Vibration.Vibrate();
            yield return new WaitSeconds(0.7);
        }
    }

    /// <summary>Turns the background music on or off (the settings screen keeps the flag and the preference).</summary>
    public void SetMusicPlaying(bool on)
    {
        Music = on;
        if (MusicSound is null)
            return;
        if (on && !MusicSound.IsPlaying)
            MusicSound.Play();
        else if (!on)
            MusicSound.Stop();
    }
}
