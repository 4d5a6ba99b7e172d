using System.Collections;
using System.Text.Json.Nodes;
using Client.Account;
using Protocol;
using Toolkit;
using Toolkit.Content;
using Toolkit.Elements;
using Toolkit.Sequences;

namespace Client.Core;

// Logging in: the login panel's opening, the login and consent requests, and the server's answer ToClient.CLoginF, which
// logs the account in as a viewer ("v") or a contestant ("p") or says why not.
public partial class Player
{
    public float PlayerScore;
    public string PlayerName = "";
    public string PlayerCountry = "";
    public Sprite? PlayerCountryPic;
    public int nmT;

    /// <summary>Login requests sent and not answered yet. A ToClient.CLoginF beyond them answers nothing of ours and is ignored.</summary>
    public int LoginsAwaitingReply;

    private bool _strayLoginReplyLogged;

    /// <summary>The login scene's opening: the panel plays in and, when an account is stored, its fields come filled. Nobody is logged in by it.</summary>
    public IEnumerator PlayLoginAnim()
    {
        PlayState(LoginScreen.Login, LoginScreen.PlayLogin);
        var stored = _platform.Preferences.GetString(PrefKeys.username);
        if (stored.Length > 0)
        {
            SetInputText(LoginScreen.LoginUsername, stored);
            SetInputText(LoginScreen.LoginPassword, StoredPassword());
        }
        yield return new WaitSeconds(0.1);
    }

    public void LoginB() => SendLoginFields(ToServer.S_LoginF);

    /// <summary>Consent given from the login panel; the server's next ToClient.CLoginF completes the login.</summary>
    public void PrivacyAaccepted() => SendLoginFields(ToServer.S_PrivayAacceptedF);

    public JsonObject JsonLogin(string user, string pass) => new Credentials(user, pass).ToJson();

    private void SendLoginFields(string eventName)
    {
        var user = InputText(LoginScreen.LoginUsername);
        var pass = InputText(LoginScreen.LoginPassword);
        playButtonSound();
        if (user.Length == 0 || pass.Length == 0)
        {
            SetMessageLine(LoginScreen.ErrorLogin, LoginTexts.FillUserAndPassword);
            return;
        }
        SendLoginRequest(eventName, JsonLogin(user, pass));
    }

    /// <summary>Sends a request that ToClient.CLoginF answers: a login, the consent that completes one.</summary>
    private void SendLoginRequest(string eventName, JsonObject payload)
    {
        // The channel drops what it cannot send, and a dropped request gets no answer.
        if (_platform.Channel.IsConnected)
            LoginsAwaitingReply++;
        _strayLoginReplyLogged = false;
        Send(eventName, payload);
    }

    private partial void CheckLoginFamily(EventPayload e)
    {
        if (LoginsAwaitingReply == 0)
        {
            if (!_strayLoginReplyLogged)
                _log.Write($"{ToClient.CLoginF}: no login was asked for, ignored (and any more until one is)");
            _strayLoginReplyLogged = true;
            return;
        }
        LoginsAwaitingReply--;
        switch (e.Text(Members.state))
        {
            case LoginOutcome.AsViewer:
                LoginAsViewer(e.Read<LoginOutcome>());
                break;
            case LoginOutcome.AsContestant:
                // A contestant's reply that arrives during a six-contestant programme is not for this client.
                if (MType != ProgrammeFormat.Six)
                    LoginAsContestant(e.Read<LoginOutcome>());
                break;
            case "islogin":
                ShowForgetPass(true);
                break;
            case "notregister":
                ShowForgetPass(UserName.Length(InputText(LoginScreen.LoginUsername)) > 2);
                SetMessageLine(LoginScreen.ErrorLogin, LoginTexts.WrongUserOrPassword);
                break;
            case "false":
                SetMessageLine(LoginScreen.ErrorLogin, LoginTexts.WrongUserOrPassword);
                UserLogin = false;
                break;
        }
    }

    private void LoginAsViewer(LoginOutcome reply)
    {
        if (reply is not { privacy: true, Viewer: { } viewer, t: { } format, nm: { } lastMatch })
        {
            LoginRelay()?.PrivacyLoginShow();
            return;
        }
        var contestants = ContestantLists.Of(reply, contestant: false);

        AcceptLoginFields();
        PlayerScore = (float)viewer.score;
        _platform.Preferences.SetInt(PrefKeys.country, viewer.country);
        PlayerName = _platform.Preferences.GetString(PrefKeys.username);
        PlayerCountry = flag[viewer.country];
        PlayerCountryPic = flagsprite[viewer.country];
        answerPlayer = 0;
        userMain = false;
        MType = format;
        contestants.Apply(this);
        LastMatch = lastMatch;
        StartNamedSequence(nameof(PlayAnimMenu));
        picname = viewer.picname;
        // The name comes from the server: escaped, it can only name a file in the pictures folder.
        _ownPictureDownload = StartSequence(getpic(LDURL + "/" + Uri.EscapeDataString(picname) + ".jpg"));
    }

    private void LoginAsContestant(LoginOutcome reply)
    {
        var contestants = ContestantLists.Of(reply, contestant: true);

        MType = reply.t!;
        AcceptLoginFields();
        answerPlayer = -1;
        userMain = true;
        contestants.Apply(this);
        StartNamedSequence(nameof(PlayAnimMenu));
    }

    /// <summary>The login went through: what was typed becomes the stored account.</summary>
    private void AcceptLoginFields()
    {
        ShowForgetPass(false);
        EnableText(LoginScreen.ErrorLogin, false);
        StoreTypedCredentials(LoginScreen.LoginUsername, LoginScreen.LoginPassword);
    }

    /// <summary>
    /// Stores the account typed into the two fields. A reply that comes after its screen has gone (a second press
    /// answered on the home screen) finds no fields, and must not overwrite the stored account with nothing.
    /// </summary>
    private void StoreTypedCredentials(ScreenPath userPath, ScreenPath passPath)
    {
        if (FindComponent<InputField>(userPath) is not { } user || FindComponent<InputField>(passPath) is not { } pass)
        {
            _log.Write("account fields not on screen: the stored account stays");
            return;
        }
        _platform.Preferences.SetString(PrefKeys.username, user.Text);
        StorePassword(pass.Text);
    }

    /// <summary>
    /// Keeps the password that the server has just accepted; false when the store failed. The login or change
    /// itself still holds, and the password kept before, which is no longer the account's, is dropped if it can be,
    /// so that the next start asks for the password rather than prefilling one that fails.
    /// </summary>
    private bool StorePassword(string pass)
    {
        try
        {
            _platform.Credentials.Set(PrefKeys.password, pass);
            return true;
        }
        catch (Exception failure)
        {
            _log.Write($"password not stored: {failure.GetType().Name}: {failure.Message}");
        }
        try
        {
            _platform.Credentials.Delete(PrefKeys.password);
        }
        catch (Exception failure)
        {
            _log.Write($"old password not removed: {failure.GetType().Name}: {failure.Message}");
        }
        return false;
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
