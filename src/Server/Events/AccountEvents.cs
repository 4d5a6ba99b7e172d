using System.Text.Json.Nodes;
using Protocol;
using Server.Accounts;
using Server.Pictures;
using Server.Programme;

namespace Server.Events;

/// <summary>The account side of the realtime channel: each request event and the reply the client handles.</summary>
public sealed class AccountEvents(
    AccountService accounts,
    SessionRegistry sessions,
    ProgrammeSource programme,
    UploadGrants uploads,
    UpdateNotice notice,
    TimeProvider time,
    Action<string> log)
{
    public void MapTo(IEventRoutes routes)
    {
        routes.On(ToServer.S_RF, Register);
        routes.On(ToServer.S_LoginF, (peer, p) => Login(peer, p, consenting: false));
        routes.On(ToServer.S_PrivayAacceptedF, (peer, p) => Login(peer, p, consenting: true));
        routes.On(ToServer.SetEditPassViewers, ChangePassword);
        routes.On(ToServer.SetEditPicViewers, ChangePicture);
        routes.On(ToServer.S_SLF, Logout);
        routes.On(ToServer.CheckEmail, RequestCode);
        routes.On(ToServer.CheckCode, ResetWithCode);
        routes.On(ToServer.S_CSP, ConfirmPresence);
        routes.On(ToServer.CHeckOnlineplayers, ConfirmPresence);
        routes.On(ToServer.S_CUFA, Update);
    }

    public void Disconnected(string connectionId) => sessions.End(connectionId);

    private ValueTask Register(IPeer peer, JsonNode? p)
    {
        // Every member of the form is optional on reading, so the read always succeeds and the checks below decide.
        var form = RegisterRequest.Read(p as JsonObject).Value!;
        var registration = new Registration(form.user, form.pass, form.real, form.country, form.tell, form.email, form.privacy);
        var result = accounts.Register(registration);
        if (result == RegisterResult.Created)
        {
            uploads.Grant(registration.Tell, peer.RemoteAddress);
            log($"registered viewer {LogText.Clean(registration.User)}");
        }
        peer.Emit(ToClient.CRegF, State(result switch
        {
            RegisterResult.Created => "true",
            RegisterResult.UserTaken => "changeuser",
            RegisterResult.TellTaken => "changetell",
            _ => "false",
        }));
        return ValueTask.CompletedTask;
    }

    private ValueTask Login(IPeer peer, JsonNode? p, bool consenting)
    {
        var check = accounts.Check(PayloadRule.Text(p, Members.user), PayloadRule.Text(p, Members.pass), peer.RemoteAddress);
        peer.Emit(ToClient.CLoginF, check.Status switch
        {
            CredentialStatus.Ok => LoggedIn(peer, check.Account!, consenting),
            CredentialStatus.Unknown or CredentialStatus.Wrong => LoginReply.Failed("notregister"),
            _ => LoginReply.Failed("false"),
        });
        return ValueTask.CompletedTask;
    }

    private JsonObject LoggedIn(IPeer peer, Account account, bool consenting)
    {
        var now = time.GetUtcNow();
        if (account.Role == Role.Contestant)
        {
            if (!sessions.TryStartContestant(peer.Id, account, now))
                return LoginReply.Failed("islogin");
            log($"contestant {LogText.Clean(account.User)} logged in");
            return LoginReply.Contestant(programme.Current);
        }
        if (!account.Privacy)
        {
            if (!consenting)
                return LoginReply.ViewerWithoutConsent();
            accounts.AcceptPrivacy(account);
        }
        sessions.Start(peer.Id, account, now);
        log($"viewer {LogText.Clean(account.User)} logged in");
        return LoginReply.Viewer(account, programme.Current);
    }

    private ValueTask ChangePassword(IPeer peer, JsonNode? p)
    {
        var user = PayloadRule.Text(p, Members.user);
        var state = user is null || !sessions.IsLoggedInAs(peer.Id, user)
            ? "nocredit"
            : accounts.ChangePassword(user, PayloadRule.Text(p, Members.pass), PayloadRule.Text(p, Members.newpass), peer.RemoteAddress) switch
            {
                PasswordChangeResult.Changed => "true",
                PasswordChangeResult.NoUser => "nouser",
                _ => "false",
            };
        peer.Emit(ToClient.CheckEditPassViewers, State(state));
        return ValueTask.CompletedTask;
    }

    private ValueTask ChangePicture(IPeer peer, JsonNode? p)
    {
        var check = accounts.Check(PayloadRule.Text(p, Members.user), PayloadRule.Text(p, Members.pass), peer.RemoteAddress);
        string state;
        if (check.Status == CredentialStatus.Unknown)
            state = "nouser";
        else if (!check.Ok || !sessions.IsLoggedInAs(peer.Id, check.Account!.User))
            state = "nocredit";
        else if (!PictureNames.IsSafe(check.Account.PictureName))
            state = "false";
        else
        {
            uploads.Grant(check.Account.PictureName, peer.RemoteAddress);
            state = "true";
        }
        peer.Emit(ToClient.CheckEditPicViewers, State(state));
        return ValueTask.CompletedTask;
    }

    private ValueTask Logout(IPeer peer, JsonNode? p)
    {
        // Ending this connection's own login needs no secret; the check only decides what the reply says.
        var check = accounts.Check(PayloadRule.Text(p, Members.user), PayloadRule.Text(p, Members.pass), peer.RemoteAddress);
        sessions.End(peer.Id);
        peer.Emit(ToClient.CLogoutF, State(check.Ok ? "true" : "nocredit"));
        return ValueTask.CompletedTask;
    }

    private async ValueTask RequestCode(IPeer peer, JsonNode? p)
    {
        bool sent;
        try
        {
            sent = await accounts.RequestCodeAsync(PayloadRule.Text(p, Members.email), peer.RemoteAddress);
        }
        catch (Exception e) when (e is System.Net.Mail.SmtpException or IOException or InvalidOperationException)
        {
            // A code the user will never receive must not be reported as sent.
            log($"recovery mail not sent: {e.Message}");
            sent = false;
        }
        peer.Emit(ToClient.CheckEmail, new RecoveryReply(sent).ToJson());
    }

    private ValueTask ResetWithCode(IPeer peer, JsonNode? p)
    {
        var user = PayloadRule.Text(p, Members.u);
        var done = accounts.ResetWithCode(user, PayloadRule.Text(p, Members.c), PayloadRule.Text(p, Members.p), peer.RemoteAddress);
        if (done)
            log($"password of {LogText.Clean(user)} reset by recovery code");
        peer.Emit(ToClient.CheckCode, new RecoveryReply(done).ToJson());
        return ValueTask.CompletedTask;
    }

    private ValueTask ConfirmPresence(IPeer peer, JsonNode? p)
    {
        // Every logged-in client answers "checkonline" at once; a connection that already holds this login was
        // checked when it logged in and is only marked as seen, so the broadcast costs no password hashing.
        var user = PayloadRule.Text(p, Members.user);
        if (user is not null && sessions.Of(peer.Id) is { } session && session.User == user)
        {
            sessions.Seen(peer.Id, time.GetUtcNow());
            return ValueTask.CompletedTask;
        }
        var check = accounts.Check(PayloadRule.Text(p, Members.user), PayloadRule.Text(p, Members.pass), peer.RemoteAddress);
        if (check.Ok && check.Account!.Role == Role.Contestant)
            sessions.TakeOverContestant(peer.Id, check.Account, time.GetUtcNow());
        else if (!check.Ok)
            log($"presence of {LogText.Clean(user)} refused: {check.Status}");
        return ValueTask.CompletedTask;
    }

    private ValueTask Update(IPeer peer, JsonNode? p)
    {
        peer.Emit(ToClient.CUFA, new UpdateCheck(notice.AdsVersion, notice.RequiredVersion, notice.UpdateAddress).ToJson());
        return ValueTask.CompletedTask;
    }

    private static JsonObject State(string state) => new StateReply(state).ToJson();
}
