using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Client.Account;
using Protocol;
using Toolkit.Elements;

namespace Client.Core;

// Registering a viewer: the form's checks, "S_RF", and the answer "CRegF", after which the avatar is uploaded and
// the new account logs in at once.
public partial class Player
{
    /// <summary>The registration button, once the relay has seen the consent box ticked.</summary>
    public void RegisterB()
    {
        ShowForgetPass(false);
        playButtonSound();
        var user = InputText(RegisterUsernamePath);
        var pass = InputText(RegisterPasswordPath);
        var real = InputText(RegisterRealnamePath);
        var email = InputText(RegisterEmailPath);
        var tell = InputText(RegisterTellPath);
        var country = ((FindComponent<Dropdown>(RegisterCountryPath)?.Value ?? 0) - 1).ToString(CultureInfo.InvariantCulture);
        var avatarChosen = FindObject(RegisterAvatarPath) is { } avatar && avatar.Scale != Vector3.Zero;

        if (user.Length == 0 || pass.Length == 0 || real.Length == 0 || tell.Length == 0 || email.Length == 0 || country == "-1" || !avatarChosen)
        {
            SetMessageLine(ErrorRigesterPath, AccountTexts.FillEverything);
            return;
        }
        if (UserName.IsTooShort(user))
        {
            SetMessageLine(ErrorRigesterPath, LoginTexts.UserNameTooShort);
            return;
        }
        EnableText(ErrorRigesterPath, false);
        SetText(ErrorRigesterPath, "");
        picname = tell;
        Send(ToServer.S_RF, JsonRegister(user, pass, real, country, tell, email));
    }

    public JsonObject JsonRegister(string user, string pass, string real, string country, string tell, string email) =>
        new RegisterRequest(user, pass, real, country, tell, email, privacy: "true").ToJson();

    partial void CheckRegisterFamily(EventPayload e)
    {
        switch (e.Read<StateReply>().state)
        {
            case "true":
                var user = InputText(RegisterUsernamePath);
                var pass = InputText(RegisterPasswordPath);
                EnableText(ErrorRigesterPath, false);
                StoreTypedCredentials(RegisterUsernamePath, RegisterPasswordPath);
                SetInputText(LoginUsernamePath, user);
                SetInputText(LoginPasswordPath, pass);
                StartSequence(setpic());
                Send(ToServer.S_LoginF, JsonLogin(user, pass));
                break;
            case "changeuser":
                SetMessageLine(ErrorRigesterPath, LoginTexts.UserNameTaken);
                break;
            case "changetell":
                SetMessageLine(ErrorRigesterPath, LoginTexts.TelephoneTaken);
                break;
        }
    }
}
