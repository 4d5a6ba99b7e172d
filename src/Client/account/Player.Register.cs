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
        var user = InputText(LoginScreen.RegisterUsername);
        var pass = InputText(LoginScreen.RegisterPassword);
        var real = InputText(LoginScreen.RegisterRealname);
        var email = InputText(LoginScreen.RegisterEmail);
        var tell = InputText(LoginScreen.RegisterTell);
        // Option 0 is the scene's placeholder, so subtracting one gives the index in the flag
        // table: option 3 becomes "2". The placeholder and a missing dropdown both give "-1",
        // which the check below rejects.
        var country = ((FindComponent<Dropdown>(LoginScreen.RegisterCountry)?.Value ?? 0) - 1).ToString(CultureInfo.InvariantCulture);
        // ShowInSlot sets the slot's scale to one when a picture is saved, so a zero scale counts
        // as no avatar.
        var avatarChosen = FindObject(LoginScreen.RegisterAvatar) is { } avatar && avatar.Scale != Vector3.Zero;

        if (user.Length == 0 || pass.Length == 0 || real.Length == 0 || tell.Length == 0 || email.Length == 0 || country == "-1" || !avatarChosen)
        {
            SetMessageLine(LoginScreen.ErrorRigester, AccountTexts.FillEverything);
            return;
        }
        if (UserName.IsTooShort(user))
        {
            SetMessageLine(LoginScreen.ErrorRigester, LoginTexts.UserNameTooShort);
            return;
        }
        EnableText(LoginScreen.ErrorRigester, false);
        SetText(LoginScreen.ErrorRigester, "");
        // setpic sends this as the upload's file name, so it must be set before the reply starts
        // the upload.
        picname = tell;
        Send(ToServer.S_RF, JsonRegister(user, pass, real, country, tell, email));
    }

    public JsonObject JsonRegister(string user, string pass, string real, string country, string tell, string email) =>
        new RegisterRequest(user, pass, real, country, tell, email, privacy: "true").ToJson();

    private partial void CheckRegisterFamily(EventPayload e)
    {
        switch (e.Read<StateReply>().state)
        {
            case "true":
                var user = InputText(LoginScreen.RegisterUsername);
                var pass = InputText(LoginScreen.RegisterPassword);
                EnableText(LoginScreen.ErrorRigester, false);
                StoreTypedCredentials(LoginScreen.RegisterUsername, LoginScreen.RegisterPassword);
                SetInputText(LoginScreen.LoginUsername, user);
                SetInputText(LoginScreen.LoginPassword, pass);
                StartSequence(setpic());
                SendLoginRequest(ToServer.S_LoginF, JsonLogin(user, pass));
                break;
            case "changeuser":
                SetMessageLine(LoginScreen.ErrorRigester, LoginTexts.UserNameTaken);
                break;
            case "changetell":
                SetMessageLine(LoginScreen.ErrorRigester, LoginTexts.TelephoneTaken);
                break;
        }
    }
}
