using Client.Account;
using Toolkit.Elements;

namespace Client.Core;

// The login scene's objects as the login and the registration reach them, and the small screen operations they share.
public partial class Player
{
    public const string LoginPanelPath = "Canvas/Login";
    public const string LoginUsernamePath = "Canvas/Login/Username";
    public const string LoginPasswordPath = "Canvas/Login/Password";
    public const string ErrorLoginPath = "Canvas/Login/ErrorLogin";
    public const string RegisterUsernamePath = "Canvas/Register/Username";
    public const string RegisterPasswordPath = "Canvas/Register/Password";
    public const string RegisterRealnamePath = "Canvas/Register/Realname";
    public const string RegisterEmailPath = "Canvas/Register/Email";
    public const string RegisterTellPath = "Canvas/Register/Tell";
    public const string RegisterCountryPath = "Canvas/Register/Country";
    public const string ErrorRigesterPath = "Canvas/Register/ErrorRigester";
    public const string PlayLogin = "play login";

    private string InputText(string path) => FindComponent<InputField>(path)?.Text ?? "";

    private void SetInputText(string path, string text)
    {
        if (FindComponent<InputField>(path) is { } field)
            field.Text = text;
    }

    /// <summary>The forgot-password link lives in the recovery panel's field; the login shows it only after a failed attempt.</summary>
    internal void ShowForgetPass(bool shown) => RecoveryPanel()?.forgetpass?.SetActive(shown);

    internal void HideLoginErrors()
    {
        EnableText(ErrorRigesterPath, false);
        EnableText(ErrorLoginPath, false);
    }

    private loginB? LoginRelay() => FindComponent<loginB>("Canvas");
}
