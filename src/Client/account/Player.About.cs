using Client.Home;
using Toolkit.Content;

namespace Client.Core;

// The home screen's "about" panel.
public partial class Player
{
    public void OkB()
    {
        playButtonSound();
        PlayState(MenuScreen.About, MenuScreen.ReverseAbout);
    }
}
