using System.Text.Json.Nodes;
using Client.Account;
using Protocol;

namespace Client.Core;

// Password recovery on the login scene: an e-mailed security code, then the code with the user name and a new
// password. The panel and its input tests are the recoverypass component's; the controller sends and answers.
public partial class Player
{
    public void SendeMail(string email) => Send(ToServer.CheckEmail, new RecoveryMail(email).ToJson());

    public void SendCode(string username, string newpass, string code) =>
        Send(ToServer.CheckCode, new RecoveryCode(code, newpass, username).ToJson());

    private partial void CheckEmail(EventPayload e)
    {
        var accepted = e.Read<RecoveryReply>().Accepted;
        RecoveryPanel()?.CheckError(accepted ? AccountTexts.CheckYourEmail : AccountTexts.WrongEmail, accepted);
    }

    // The new password is not stored here: the viewer logs in with it, and the login stores it.
    private partial void CheckCode(EventPayload e)
    {
        var accepted = e.Read<RecoveryReply>().Accepted;
        RecoveryPanel()?.CheckError(accepted ? AccountTexts.PasswordReplaced : AccountTexts.WrongCodeOrUser, accepted);
    }

    private recoverypass? RecoveryPanel() =>
        Manager?.ActiveScene?.AllObjects().Select(o => o.Get<recoverypass>()).FirstOrDefault(r => r is not null);
}
