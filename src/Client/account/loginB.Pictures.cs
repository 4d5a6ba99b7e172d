namespace Client.Account;

// The registration panel's avatar button.
public partial class loginB
{
    public void UploadImageRegisterB() => player?.UploadImageRegisterB();
}
