using System.Text.Json.Nodes;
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
        routes.On("S_RF", Register);
        routes.On("S_LoginF", (peer, p) => Login(peer, p, consenting: false));
        routes.On("S_PrivayAacceptedF", (peer, p) => Login(peer, p, consenting: true));
        routes.On("SetEditPassViewers", ChangePassword);
        routes.On("SetEditPicViewers", ChangePicture);
        routes.On("S_SLF", Logout);
        routes.On("CheckEmail", RequestCode);
        routes.On("CheckCode", ResetWithCode);
        routes.On("S_CSP", ConfirmPresence);
        routes.On("CHeckOnlineplayers", ConfirmPresence);
        routes.On("S_CUFA", Update);
    }

    public void Disconnected(string connectionId) => sessions.End(connectionId);

    private ValueTask Register(IPeer peer, JsonNode? p)
    {
        var registration = new Registration(
            Payload.Text(p, "user") ?? "", Payload.Text(p, "pass") ?? "", Payload.Text(p, "real") ?? "",
            Payload.Text(p, "country") ?? "", Payload.Text(p, "tell") ?? "", Payload.Text(p, "email") ?? "",
            Payload.Text(p, "privacy") ?? "");
        var result = accounts.Register(registration);
        if (result == RegisterResult.Created)
        {
            uploads.Grant(registration.Tell, peer.RemoteAddress);
            log($"registered viewer {LogText.Clean(registration.User)}");
        }
        peer.Emit("CRegF", State(result switch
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
        var check = accounts.Check(Payload.Text(p, "user"), Payload.Text(p, "pass"), peer.RemoteAddress);
        peer.Emit("CLoginF", check.Status switch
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
        var user = Payload.Text(p, "user");
        var state = user is null || !sessions.IsLoggedInAs(peer.Id, user)
            ? "nocredit"
            : accounts.ChangePassword(user, Payload.Text(p, "pass"), Payload.Text(p, "newpass"), peer.RemoteAddress) switch
            {
                PasswordChangeResult.Changed => "true",
                PasswordChangeResult.NoUser => "nouser",
                _ => "false",
            };
        peer.Emit("CheckEditPassViewers", State(state));
        return ValueTask.CompletedTask;
    }

    private ValueTask ChangePicture(IPeer peer, JsonNode? p)
    {
        var check = accounts.Check(Payload.Text(p, "user"), Payload.Text(p, "pass"), peer.RemoteAddress);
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
        peer.Emit("CheckEditPicViewers", State(state));
        return ValueTask.CompletedTask;
    }

    private ValueTask Logout(IPeer peer, JsonNode? p)
    {
        // Ending this connection's own login needs no secret; the check only decides what the reply says.
        var check = accounts.Check(Payload.Text(p, "user"), Payload.Text(p, "pass"), peer.RemoteAddress);
        sessions.End(peer.Id);
        peer.Emit("CLogoutF", State(check.Ok ? "true" : "nocredit"));
        return ValueTask.CompletedTask;
    }

    private async ValueTask RequestCode(IPeer peer, JsonNode? p)
    {
        bool sent;
        try
        {
            sent = await accounts.RequestCodeAsync(Payload.Text(p, "email"), peer.RemoteAddress);
        }
        catch (Exception e) when (e is System.Net.Mail.SmtpException or IOException or InvalidOperationException)
        {
            // A code the user will never receive must not be reported as sent.
            log($"recovery mail not sent: {e.Message}");
            sent = false;
        }
        peer.Emit("CheckEmail", new JsonObject { ["s"] = sent ? "t" : "f" });
    }

    private ValueTask ResetWithCode(IPeer peer, JsonNode? p)
    {
        var user = Payload.Text(p, "u");
        var done = accounts.ResetWithCode(user, Payload.Text(p, "c"), Payload.Text(p, "p"), peer.RemoteAddress);
        if (done)
            log($"password of {LogText.Clean(user)} reset by recovery code");
        peer.Emit("CheckCode", new JsonObject { ["s"] = done ? "t" : "f" });
        return ValueTask.CompletedTask;
    }

    private ValueTask ConfirmPresence(IPeer peer, JsonNode? p)
    {
        // Every logged-in client answers "checkonline" at once; a connection that already holds this login was
        // checked when it logged in and is only marked as seen, so the broadcast costs no password hashing.
        var user = Payload.Text(p, "user");
        if (user is not null && sessions.Of(peer.Id) is { } session && session.User == user)
        {
            sessions.Seen(peer.Id, time.GetUtcNow());
            return ValueTask.CompletedTask;
        }
        var check = accounts.Check(Payload.Text(p, "user"), Payload.Text(p, "pass"), peer.RemoteAddress);
        if (check.Ok && check.Account!.Role == Role.Contestant)
            sessions.TakeOverContestant(peer.Id, check.Account, time.GetUtcNow());
        else if (!check.Ok)
            log($"presence of {LogText.Clean(user)} refused: {check.Status}");
        return ValueTask.CompletedTask;
    }

    private ValueTask Update(IPeer peer, JsonNode? p)
    {
        peer.Emit("CUFA", new JsonObject
        {
            ["AdsV"] = notice.AdsVersion,
            ["VU"] = notice.RequiredVersion,
            ["VUAd"] = notice.UpdateAddress,
        });
        return ValueTask.CompletedTask;
    }

    private static JsonObject State(string state) => new() { ["state"] = state };
}
