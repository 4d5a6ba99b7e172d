using System.Collections;
using Client.Home;
using Protocol;
using Toolkit.Elements;
using Toolkit.Sequences;

namespace Client.Core;

// The home panel: the opening after a login, and showing and hiding the panel as the top bars move between panels.
public partial class Player
{
    public IEnumerator PlayAnimMenu()
    {
        _homeOpening = true;
        Manager?.Load(SceneNames.Menu);
        // The card is known from the login reply: it shows filled from the first frame.
        FillProfilePanel();
        yield return new WaitSeconds(0.5);
        UserLogin = true;
        _homeOpening = false;
        PlayState(MenuScreen.Menu, MenuScreen.PlayMenu);
        if (!userMain)
            Send(ToServer.S_GTop10);
        SendCredentials(ToServer.S_TF);
        waitclick = true;
        Send(ToServer.checkstate);
        PlayState(MenuScreen.TopBar, MenuScreen.PlayItemMenu);
        HandlePhasesHeldInOpening();
    }

    public IEnumerator MenuShow()
    {
        SendCredentials(ToServer.S_TF);
        ShowPanel(MenuScreen.Menu, MenuScreen.PlayMenu);
        if (FindComponent<PictureElement>(MenuScreen.StartGame) is { } startGame)
            startGame.TakesTouches = false;
        yield return new WaitSeconds(0.01);
    }

    public IEnumerator MenuHide()
    {
        checktime = false;
        // Only a banner that is showing is run back.
        if (IsInState(MenuScreen.Coming, MenuScreen.PlayComing))
            PlayState(MenuScreen.Coming, MenuScreen.ReverseSpeedComing);
        if (IsInState(MenuScreen.TimeStart, MenuScreen.PlayStartTime))
            PlayState(MenuScreen.TimeStart, MenuScreen.ReverseSpeedStartTime);
        TimeToStartMatch = 0;
        yield return HidePanel(MenuScreen.Menu, MenuScreen.ReverseSpeedMenu, 0.5);
    }
}
