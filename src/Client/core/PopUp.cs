namespace Client.Core;

/// <summary>The relay of the shared pop-up's buttons.</summary>
public partial class PopUp : PlayerRelay
{
    public void TryAgainB() => player?.TryAgainB();

    public void Exit() => player?.Exit();
}
