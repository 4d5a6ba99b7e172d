using Client.Account;
using Toolkit.Content;
using Toolkit.Elements;

namespace Client.Core;

// The small screen operations that the login and the registration share on the login scene's fields.
public partial class Player
{
    private string InputText(ScreenPath path) => FindComponent<InputField>(path)?.Text ?? "";

    private void SetInputText(ScreenPath path, string text)
    {
        if (FindComponent<InputField>(path) is { } field)
            field.Text = text;
    }

    /// <summary>The forgot-password link lives in the recovery panel's field; the login shows it only after a failed attempt.</summary>
    internal void ShowForgetPass(bool shown) => RecoveryPanel()?.forgetpass?.SetActive(shown);

    internal void HideLoginErrors()
    {
        EnableText(LoginScreen.ErrorRigester, false);
        EnableText(LoginScreen.ErrorLogin, false);
    }

    private loginB? LoginRelay() => FindComponent<loginB>(LoginScreen.Canvas);
}
