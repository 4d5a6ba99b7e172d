namespace Client.Core;

// The pop-up buttons of the password change and of the "about" panel.
public partial class WitheUp
{
    public void editpassB() => player?.editpassB();

    public void backeditpassB() => player?.backeditpassB();

    public void OkB() => player?.OkB();
}
