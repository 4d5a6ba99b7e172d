using System.Text.Json.Nodes;
using Protocol;
using Server.Events;
using Server.Programme;

namespace Server.Accounts;

/// <summary>The account side of the realtime channel: each request event and the reply the client handles. A picture
/// change is the picture part's; it hears of each registration through <see cref="Registered"/>.</summary>
public sealed class AccountEvents(
    AccountService accounts,
    SessionRegistry sessions,
    ProgrammeSource programme,
    TimeProvider time,
    Action<string> log)
{
    private readonly LogThrottle _repeated = new(log, time, LogThrottle.DefaultInterval);
    private readonly PeerCredentials _credentials = new(accounts, time, log);
    private readonly Resumption _resumption = new(accounts, sessions, time, log);

    /// <summary>The check of a request's credentials, whose refusals share one log throttle.</summary>
    public PeerCredentials CredentialChecks => _credentials;

    /// <summary>A viewer has registered from this address; raised before his reply goes out.</summary>
    public event Action<Account, System.Net.IPAddress>? Registered;

    public void MapTo(IEventRoutes routes)
    {
        routes.OnRequest(ToServer.S_RF, Register, ToClient.CRegF, () => State("false"));
        routes.OnRequest(ToServer.S_LoginF, (peer, p) => Login(peer, p, consenting: false), ToClient.CLoginF, () => LoginReply.Failed("false"));
        routes.OnRequest(ToServer.S_PrivayAacceptedF, (peer, p) => Login(peer, p, consenting: true), ToClient.CLoginF, () => LoginReply.Failed("false"));
        routes.OnRequest(ToServer.SetEditPassViewers, ChangePassword, ToClient.CheckEditPassViewers, () => State("false"));
        routes.OnRequest(ToServer.S_SLF, Logout, ToClient.CLogoutF, () => State("false"));
        routes.OnRequest(ToServer.CheckEmail, RequestCode, ToClient.CheckEmail, () => Sent(false));
        routes.OnRequest(ToServer.CheckCode, ResetWithCode, ToClient.CheckCode, () => Sent(false));
        routes.OnRequest(ToServer.S_CSP, ConfirmPresence);
        routes.OnRequest(ToServer.CHeckOnlineplayers, ConfirmPresence);
    }

    public void Disconnected(string connectionId) => sessions.End(connectionId);

    private async ValueTask Register(IPeer peer, JsonNode? p)
    {
        // Every member of the form is optional on reading, so the read always succeeds and the checks below decide.
        var form = RegisterRequest.Read(p as JsonObject).Value!;
        var registration = new Registration(form.user, form.pass, form.real, form.country, form.tell, form.email, form.privacy);
        var result = await accounts.RegisterAsync(registration, peer.RemoteAddress);
        if (result == RegisterResult.Created)
        {
            if (accounts.Store.Find(registration.User) is { } created)
                Registered?.Invoke(created, peer.RemoteAddress);
            log($"registered viewer {LogText.Clean(registration.User)}");
        }
        else if (result is RegisterResult.Limited or RegisterResult.Busy)
            _repeated.Write($"register {result}", $"registration from {peer.RemoteAddress} refused: {PeerCredentials.Refusal(result == RegisterResult.Busy)}");
        peer.Emit(ToClient.CRegF, State(result switch
        {
            RegisterResult.Created => "true",
            RegisterResult.UserTaken => "changeuser",
            RegisterResult.TellTaken => "changetell",
            _ => "false",
        }));
    }

    private async ValueTask Login(IPeer peer, JsonNode? p, bool consenting)
    {
        var check = await Check(peer, p);
        peer.Emit(ToClient.CLoginF, check.Status switch
        {
            CredentialStatus.Ok => LoggedIn(peer, check.Account!, PayloadRule.Text(p, Members.pass)!, consenting),
            CredentialStatus.Unknown or CredentialStatus.Wrong => LoginReply.Failed("notregister"),
            _ => LoginReply.Failed("false"),
        });
        if (!check.Ok || sessions.Of(peer.Id) is not { } session || session.User != check.Account!.User)
            return;
        // Closed while the password was checked: the login would outlive its connection.
        if (!peer.IsConnected)
            sessions.End(peer.Id);
        else
            sessions.NotifyJoined(peer.Id);
    }

    /// <summary>The credentials of the payload checked; refusals for limits or a full hashing queue are logged.</summary>
    private Task<CredentialCheck> Check(IPeer peer, JsonNode? p) =>
        _credentials.CheckAsync(peer, PayloadRule.Text(p, Members.user), PayloadRule.Text(p, Members.pass));

    private JsonObject LoggedIn(IPeer peer, Account account, string password, bool consenting)
    {
        var now = time.GetUtcNow();
        if (account.Role == Role.Contestant)
        {
            if (!sessions.TryStartContestant(peer.Id, account, now, password))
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
        sessions.Start(peer.Id, account, now, password);
        log($"viewer {LogText.Clean(account.User)} logged in");
        return LoginReply.Viewer(account, programme.Current);
    }

    /// <summary>Changes the password of the connection's own login; every other login of the user ends, as none of
    /// them was made with the new password.</summary>
    private async ValueTask ChangePassword(IPeer peer, JsonNode? p)
    {
        var user = PayloadRule.Text(p, Members.user);
        var next = PayloadRule.Text(p, Members.newpass);
        var state = user is null || !sessions.IsLoggedInAs(peer.Id, user)
            ? "nocredit"
            : await accounts.ChangePasswordAsync(user, PayloadRule.Text(p, Members.pass), next, peer.RemoteAddress) switch
            {
                PasswordChangeResult.Changed => "true",
                PasswordChangeResult.NoUser => "nouser",
                _ => "false",
            };
        if (state == "true")
        {
            sessions.Prove(peer.Id, next!);
            var ended = sessions.EndUser(user!, except: peer.Id);
            log($"password of {LogText.Clean(user)} changed; {ended} other login(s) ended");
        }
        peer.Emit(ToClient.CheckEditPassViewers, State(state));
    }

    private async ValueTask Logout(IPeer peer, JsonNode? p)
    {
        // Ending this connection's own login needs no secret; the check only decides what the reply says.
        sessions.End(peer.Id);
        var check = await Check(peer, p);
        peer.Emit(ToClient.CLogoutF, State(check.Ok ? "true" : "nocredit"));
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
            _repeated.Write($"mail {e.GetType().Name}", $"recovery mail not sent: {LogText.Clean(e.Message)}");
            sent = false;
        }
        peer.Emit(ToClient.CheckEmail, Sent(sent));
    }

    private async ValueTask ResetWithCode(IPeer peer, JsonNode? p)
    {
        var user = PayloadRule.Text(p, Members.u);
        var done = await accounts.ResetWithCodeAsync(user, PayloadRule.Text(p, Members.c), PayloadRule.Text(p, Members.p), peer.RemoteAddress);
        if (done)
        {
            var ended = sessions.EndUser(user!);
            log($"password of {LogText.Clean(user)} reset by recovery code; {ended} login(s) ended");
        }
        peer.Emit(ToClient.CheckCode, Sent(done));
    }

    /// <summary><see cref="ToServer.CHeckOnlineplayers"/>, the answer to <see cref="ToClient.checkonline"/> (sent to
    /// every connection as it opens, and by the operator), and <see cref="ToServer.S_CSP"/>: the client is here. A connection that holds the login is marked as seen for one HMAC;
    /// one that holds none gets it back, so a client that reconnected is in the programme before its next answer.</summary>
    private async ValueTask ConfirmPresence(IPeer peer, JsonNode? p)
    {
        if (!Credentials.TryRead(p as JsonObject, out var c))
            return;
        var signed = await _resumption.SignAsync(peer, c);
        if (signed.Session is not null)
            sessions.Seen(peer.Id, time.GetUtcNow());
        else if (signed.Status == SignStatus.Refused)
            _repeated.Write("presence refused", $"presence of {LogText.Clean(c.User)} refused");
    }

    private static JsonObject State(string state) => new StateReply(state).ToJson();

    private static JsonObject Sent(bool sent) => new RecoveryReply(sent).ToJson();
}
