namespace Client.Core;

// The picture editor's buttons.
public partial class PopUp
{
    public void rotateTextureB() => player?.rotateTextureB();

    public void SavePicB() => player?.SavePicB();
}
