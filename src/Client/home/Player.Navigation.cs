using System.Collections;
using Protocol;
using Toolkit.Sequences;

namespace Client.Core;

// Moving between the home panel, the settings panel and the two boards with the top bars' buttons.
public partial class Player
{
    public const int NavSettings = 1, NavRace = 3, NavThe16 = 4, NavHome = 5;

    /// <summary>The tap guard: navigation acts only while this is true.</summary>
    public bool waitclick;

    public void MenuB(int code)
    {
        playButtonSound();
        switch (code)
        {
            case NavSettings: Navigate(nameof(SettingShow), nameof(MenuHide)); break;
            case NavRace: Navigate(nameof(MenuHide), nameof(RaceShow)); break;
            case NavThe16: Navigate(nameof(MenuHide), nameof(The16Show)); break;
        }
    }

    public void SettingB(int code)
    {
        playButtonSound();
        switch (code)
        {
            case NavRace: Navigate(nameof(SettingHide), nameof(RaceShow)); break;
            case NavThe16: Navigate(nameof(SettingHide), nameof(The16Show)); break;
            case NavHome: Navigate(nameof(SettingHide), nameof(MenuShow)); break;
        }
    }

    public void The16B(int code)
    {
        playButtonSound();
        switch (code)
        {
            case NavSettings: Navigate(nameof(SettingShow), nameof(The16Hide)); break;
            case NavRace: Navigate(nameof(The16Hide), nameof(RaceShow)); break;
            case NavHome: Navigate(nameof(The16Hide), nameof(MenuShow), sendTimePlayer: true); break;
        }
    }

    public void RaceB(int code)
    {
        playButtonSound();
        switch (code)
        {
            case NavSettings: Navigate(nameof(SettingShow), nameof(RaceHide)); break;
            case NavThe16: Navigate(nameof(RaceHide), nameof(The16Show)); break;
            case NavHome: Navigate(nameof(RaceHide), nameof(MenuShow), sendTimePlayer: true); break;
        }
    }

    public IEnumerator Checkwaitclick()
    {
        waitclick = false;
        yield return new WaitSeconds(1.5);
        waitclick = true;
    }

    // Both sequences are looked up before either starts: a panel whose sequences are not part of this build
    // must not leave the screen with the current panel hidden and nothing in its place.
    private void Navigate(string first, string second, bool sendTimePlayer = false)
    {
        if (!waitclick)
            return;
        if (CreateNamedSequence(first) is not { } hide || CreateNamedSequence(second) is not { } show)
            return;
        StartSequence(hide);
        if (sendTimePlayer)
            SendCredentials(ToServer.TimePlayer);
        StartSequence(show);
        StartSequence(Checkwaitclick());
    }
}
