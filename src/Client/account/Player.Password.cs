using System.Text.Json.Nodes;
using Client.Account;
using Client.Home;
using Protocol;
using Toolkit.Elements;

namespace Client.Core;

// Password change from the home screen's pop-up panel "edit pass".
public partial class Player
{
    // The new password as it went out. The server accepted that one, so that is what is stored, even if the
    // field has been edited while the reply was on its way.
    private string? _newPasswordSent;

    public void editpassB()
    {
        playButtonSound();
        SetMessageLine(MenuScreen.EditPassMessage, null);
        var newPassword = InputText(MenuScreen.EditPassNew);
        var payload = new PasswordChange(_platform.Preferences.GetString(PrefKeys.username), InputText(MenuScreen.EditPassCurrent), newPassword).ToJson();
        _newPasswordSent = newPassword;
        Send(ToServer.SetEditPassViewers, payload);
    }

    private partial void CheckEditPassViewers(EventPayload e)
    {
        switch (e.Read<StateReply>().state)
        {
            case "true":
                // A "true" that answers no request of ours says nothing about which password is now valid.
                if (_newPasswordSent is not { } accepted)
                    return;
                var stored = StorePassword(accepted);
                _newPasswordSent = null;
                SetMessageLine(MenuScreen.EditPassMessage, stored ? AccountTexts.ChangedSuccessfully : AccountTexts.PasswordChangedNotStored);
                break;
            case "nocredit":
                StartSequence(playLogout());
                break;
            case "nouser":
                SetMessageLine(MenuScreen.EditPassMessage, AccountTexts.NoSuchUser);
                break;
        }
    }

    public void backeditpassB()
    {
        playButtonSound();
        SetMessageLine(MenuScreen.EditPassMessage, null);
        PlayState(MenuScreen.PopUp, MenuScreen.ReverseEditPass);
    }
}
