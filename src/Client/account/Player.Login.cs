using System.Collections;
using System.Text.Json.Nodes;
using Client.Account;
using Toolkit;
using Toolkit.Elements;
using Toolkit.Sequences;

namespace Client.Core;

// Logging in: the login panel's opening, the login and consent requests, and the server's answer "CLoginF", which
// logs the account in as a viewer ("v") or a contestant ("p") or says why not.
public partial class Player
{
    public float PlayerScore;
    public string PlayerName = "";
    public string PlayerCountry = "";
    public Sprite? PlayerCountryPic;
    public int nmT;

    /// <summary>The login scene's opening: the panel plays in and, when an account is stored, its fields come filled. Nobody is logged in by it.</summary>
    public IEnumerator PlayLoginAnim()
    {
        PlayState(LoginPanelPath, PlayLogin);
        var stored = _platform.Preferences.GetString(PrefKeys.username);
        if (stored.Length > 0)
        {
            SetInputText(LoginUsernamePath, stored);
            SetInputText(LoginPasswordPath, StoredPassword());
        }
        yield return new WaitSeconds(0.1);
    }

    public void LoginB() => SendLoginFields(OutgoingEvents.S_LoginF);

    /// <summary>Consent given from the login panel; the server's next "CLoginF" completes the login.</summary>
    public void PrivacyAaccepted() => SendLoginFields(OutgoingEvents.S_PrivayAacceptedF);

    public JsonObject JsonLogin(string user, string pass) => new() { ["user"] = user, ["pass"] = pass };

    private void SendLoginFields(string eventName)
    {
        var user = InputText(LoginUsernamePath);
        var pass = InputText(LoginPasswordPath);
        playButtonSound();
        if (user.Length == 0 || pass.Length == 0)
        {
            SetMessageLine(ErrorLoginPath, LoginTexts.FillUserAndPassword);
            return;
        }
        Send(eventName, JsonLogin(user, pass));
    }

    partial void CheckLoginFamily(EventPayload e)
    {
        switch (e.Text("state"))
        {
            case "v":
                LoginAsViewer(e);
                break;
            case "p":
                // A contestant's reply that arrives during a six-contestant programme is not for this client.
                if (MType != "M")
                    LoginAsContestant(e);
                break;
            case "islogin":
                ShowForgetPass(true);
                break;
            case "notregister":
                ShowForgetPass(LetterCount(InputText(LoginUsernamePath)) > 2);
                SetMessageLine(ErrorLoginPath, LoginTexts.WrongUserOrPassword);
                break;
            case "false":
                SetMessageLine(ErrorLoginPath, LoginTexts.WrongUserOrPassword);
                UserLogin = false;
                break;
        }
    }

    private void LoginAsViewer(EventPayload e)
    {
        if (!e.Is("privacy", "true"))
        {
            LoginRelay()?.PrivacyLoginShow();
            return;
        }
        var score = e.Float("score");
        var country = CountryIndex(e, "country");
        var format = e.Text("t");
        var contestants = ContestantLists.Read(e, format, contestant: false);
        var lastMatch = e.Int("nm");
        var pictureName = e.Text("picname");

        AcceptLoginFields();
        PlayerScore = score;
        _platform.Preferences.SetInt(PrefKeys.country, country);
        PlayerName = _platform.Preferences.GetString(PrefKeys.username);
        PlayerCountry = flag[country];
        PlayerCountryPic = flagsprite[country];
        answerPlayer = 0;
        userMain = false;
        MType = format;
        contestants.Apply(this);
        LastMatch = lastMatch;
        StartNamedSequence("PlayAnimMenu");
        picname = pictureName;
        // The name comes from the server: escaped, it can only name a file in the pictures folder.
        StartSequence(getpic(LDURL + "/" + Uri.EscapeDataString(picname) + ".jpg"));
    }

    private void LoginAsContestant(EventPayload e)
    {
        var format = e.Text("t");
        var contestants = ContestantLists.Read(e, format, contestant: true);

        MType = format;
        AcceptLoginFields();
        answerPlayer = -1;
        userMain = true;
        contestants.Apply(this);
        StartNamedSequence("PlayAnimMenu");
    }

    /// <summary>The login went through: what was typed becomes the stored account.</summary>
    private void AcceptLoginFields()
    {
        ShowForgetPass(false);
        EnableText(ErrorLoginPath, false);
        StoreTypedCredentials(LoginUsernamePath, LoginPasswordPath);
    }

    /// <summary>
    /// Stores the account typed into the two fields. A reply that comes after its screen has gone (a second press
    /// answered on the home screen) finds no fields, and must not overwrite the stored account with nothing.
    /// </summary>
    private void StoreTypedCredentials(string userPath, string passPath)
    {
        if (FindComponent<InputField>(userPath) is not { } user || FindComponent<InputField>(passPath) is not { } pass)
        {
            _log.Write("account fields not on screen: the stored account stays");
            return;
        }
        _platform.Preferences.SetString(PrefKeys.username, user.Text);
        StorePassword(pass.Text);
    }

    private void StorePassword(string pass)
    {
        try
        {
            _platform.Credentials.Set(PrefKeys.password, pass);
        }
        catch (Exception failure)
        {
            // The login itself still holds; the next start asks for the password again.
            _log.Write($"password not stored: {failure.GetType().Name}: {failure.Message}");
        }
    }

    private string StoredPassword()
    {
        try
        {
            return _platform.Credentials.Get(PrefKeys.password) ?? "";
        }
        catch (Exception failure)
        {
            _log.Write($"password not read: {failure.GetType().Name}: {failure.Message}");
            return "";
        }
    }
}
