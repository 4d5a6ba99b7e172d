namespace Client.Core;

// The home screen's call to a starting duel.
public partial class WitheUp
{
    public void startgame() => player?.startgame();
}
