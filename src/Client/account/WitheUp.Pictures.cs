namespace Client.Core;

// The buttons of the home screen's picture change panel.
public partial class WitheUp
{
    public void UploadImageEditPicB() => player?.UploadImageRegisterB();

    public void editPicB() => player?.editPicB();

    public void backeditPicB() => player?.backeditPicB();
}
