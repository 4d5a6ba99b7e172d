using Protocol;
using Server.Events;

namespace Server.Accounts;

public enum SignStatus
{
    /// <summary>The credentials hold.</summary>
    Signed,
    /// <summary>They do not.</summary>
    Refused,
    /// <summary>Not checked: too many attempts, or password hashing is full. No reason to end a login.</summary>
    NoVerdict,
}

/// <param name="Session">The connection's login after the request, as the credentials' user: held before, or resumed by
/// it; null when the credentials hold but open no login here (the connection is another user's login, a viewer has not
/// accepted the privacy terms, the connection has gone meanwhile).</param>
/// <param name="Account">The account as read for the check; null when the session answered without one.</param>
public sealed record SignedRequest(SignStatus Status, Session? Session = null, Account? Account = null);

/// <summary>The one place where a request's credentials are held against the connection's login. A connection that
/// holds the login with them answers from the session; one that holds none (a client back on a new connection after a
/// drop, or after a restart, which does not log in again) is checked, cache first, and when they hold its login is
/// resumed there: a contestant's taken over from the stale connection, and the programme told it has joined.</summary>
public sealed class Resumption(AccountService accounts, SessionRegistry sessions, TimeProvider time, Action<string> log)
{
    private readonly LogThrottle _repeated = new(log, time, LogThrottle.DefaultInterval);

    public async Task<SignedRequest> SignAsync(IPeer peer, Credentials credentials)
    {
        var held = sessions.Of(peer.Id);
        if (held is not null && held.User == credentials.User && sessions.Holds(peer.Id, credentials.User, credentials.Pass))
            return new(SignStatus.Signed, held);
        var check = await accounts.CheckAsync(credentials.User, credentials.Pass, peer.RemoteAddress);
        if (check.Status is CredentialStatus.Limited or CredentialStatus.Busy)
        {
            _repeated.Write($"check {check.Status}", $"credentials from {peer.RemoteAddress} not checked: " +
                (check.Status == CredentialStatus.Busy ? "password hashing is full" : "too many attempts"));
            return new(SignStatus.NoVerdict);
        }
        if (!check.Ok)
            return new(SignStatus.Refused);
        var account = check.Account!;
        if (held is not null && held.User != account.User)
            // The connection is another user's login: the credentials hold, but open nothing here.
            return new(SignStatus.Signed, null, account);
        if (held is not null)
        {
            // Held with another password: changed since the login on this connection.
            sessions.Prove(peer.Id, credentials.Pass);
            return new(SignStatus.Signed, sessions.Of(peer.Id), account);
        }
        if (account.Role == Role.Viewer && !account.Privacy)
            return new(SignStatus.Signed, null, account);
        if (sessions.TryResume(peer.Id, account, time.GetUtcNow(), credentials.Pass))
        {
            if (!peer.IsConnected)
            {
                sessions.End(peer.Id);
                return new(SignStatus.Signed, null, account);
            }
            _repeated.Write("resumed", $"login of {LogText.Clean(account.User)} resumed on a new connection");
            sessions.NotifyJoined(peer.Id);
        }
        // Resumed here, or by another request of the same connection a moment before.
        return sessions.Of(peer.Id) is { } now && now.User == account.User
            ? new(SignStatus.Signed, now, account)
            : new(SignStatus.Refused);
    }
}
