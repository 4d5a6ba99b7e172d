using System.Collections;
using Client.Core;
using Toolkit;
using Toolkit.Animation;
using Toolkit.Elements;
using Toolkit.Sequences;

namespace Client.Account;

/// <summary>
/// The password recovery panel of the login scene, in two steps (the e-mail, then the code with a new password).
/// Its buttons call it directly; it tests its own fields before the controller sends anything.
/// </summary>
#pragma warning disable CS8981 // the scenes name the component by this class name
public class recoverypass : PlayerRelay
#pragma warning restore CS8981
{
    public const string OpenEmailStep = "SendEmail";
    public const string CloseEmailStep = "SendEmail end";
    public const string OpenCodeStep = "SendNewPass";
    public const string CloseCodeStep = "SendNewPass end";

    public static readonly Color Success = new(0, 1, 0, 1);
    public static readonly Color Failure = new(1, 0, 0, 1);

    public InputField? email, code, newpass, username;
    public TextElement? error;

    /// <summary>The login panel's forgot-password link; the login shows it after a failed attempt.</summary>
    public SceneObject? forgetpass;

    public void ForgetPass()
    {
        Play(OpenEmailStep);
        ClearMessage();
    }

    public void EnterCode()
    {
        ClearMessage();
        Play(CloseEmailStep);
        StartSequence(OpenCodeStepAfterClose());
    }

    private IEnumerator OpenCodeStepAfterClose()
    {
        yield return new WaitSeconds(0.5);
        Play(OpenCodeStep);
    }

    public void back(int s)
    {
        ClearMessage();
        Play(s != 0 ? CloseCodeStep : CloseEmailStep);
    }

    public void SendEmail()
    {
        var typed = email?.Text ?? "";
        if (typed.Length == 0)
        {
            CheckError(AccountTexts.FillEverything, false);
            return;
        }
        player?.SendeMail(typed);
    }

    public void SendCode()
    {
        string user = username?.Text ?? "", password = newpass?.Text ?? "", typedCode = code?.Text ?? "";
        if (user.Length == 0 || password.Length == 0 || typedCode.Length == 0)
        {
            CheckError(AccountTexts.FillEverything, false);
            return;
        }
        player?.SendCode(user, password, typedCode);
    }

    public void CheckError(string text, bool ok)
    {
        if (error is null)
            return;
        error.Color = ok ? Success : Failure;
        error.Text = text;
    }

    private void ClearMessage()
    {
        if (error is not null)
            error.Text = "";
    }

    private void Play(string state) => Owner.Get<Animator>()?.Play(state);
}
