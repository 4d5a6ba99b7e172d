using System.Collections;
using Protocol;
using Toolkit.Elements;
using Toolkit.Sequences;

namespace Client.Core;

// The home panel: the opening after a login, and showing and hiding the panel as the top bars move between panels.
public partial class Player
{
    public const string MenuPath = "Canvas/Menu";
    public const string MenuTopBarPath = MenuPath + "/withe up";
    public const string StartGamePath = MenuPath + "/startgame";
    public const string ComingPath = MenuPath + "/coming";
    public const string TimeStartPath = MenuPath + "/Time  Start";
    public const string PlayMenu = "play menu";
    public const string ReverseSpeedMenu = "reverse speed menu";
    public const string PlayItemMenu = "play ItemMenu";
    public const string PlayComing = "play coming";
    public const string ReverseSpeedComing = "reverse speed coming";
    public const string PlayStartTime = "play start time";
    public const string ReverseSpeedStartTime = "reverse speed start time";

    public IEnumerator PlayAnimMenu()
    {
        Manager?.Load(MenuScene);
        yield return new WaitSeconds(0.5);
        UserLogin = true;
        PlayState(MenuPath, PlayMenu);
        FillProfilePanel();
        if (!userMain)
            Send(ToServer.S_GTop10);
        SendCredentials(ToServer.S_TF);
        waitclick = true;
        Send(ToServer.checkstate);
        PlayState(MenuTopBarPath, PlayItemMenu);
    }

    public IEnumerator MenuShow()
    {
        SendCredentials(ToServer.S_TF);
        SetScale(MenuPath, 1);
        if (FindComponent<PictureElement>(StartGamePath) is { } startGame)
            startGame.TakesTouches = false;
        PlayState(MenuPath, PlayMenu);
        yield return new WaitSeconds(0.01);
    }

    public IEnumerator MenuHide()
    {
        checktime = false;
        if (IsInState(ComingPath, PlayComing))
            PlayState(ComingPath, ReverseSpeedComing);
        if (IsInState(TimeStartPath, PlayStartTime))
            PlayState(TimeStartPath, ReverseSpeedStartTime);
        TimeToStartMatch = 0;
        PlayState(MenuPath, ReverseSpeedMenu);
        yield return new WaitSeconds(0.5);
        SetScale(MenuPath, 0);
    }

    private bool IsInState(string path, string state) => FindComponent<Toolkit.Animation.Animator>(path)?.IsInState(state) == true;

    private void SetScale(string path, float scale)
    {
        if (FindObject(path) is { } panel)
            panel.Scale = new System.Numerics.Vector3(scale);
    }
}
