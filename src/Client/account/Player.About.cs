namespace Client.Core;

// The home screen's "about" panel.
public partial class Player
{
    public const string AboutPath = "Canvas/about";
    public const string PlayAbout = "play about";
    public const string ReverseAbout = "reverse about";

    public void OkB()
    {
        playButtonSound();
        PlayState(AboutPath, ReverseAbout);
    }
}
