using Server.Events;

namespace Server.Accounts;

/// <summary>A request's credentials checked for the peer's address; a check refused for limits or a full hashing
/// queue is logged, at most once an interval for each cause.</summary>
public sealed class PeerCredentials(AccountService accounts, TimeProvider time, Action<string> log)
{
    private readonly LogThrottle _repeated = new(log, time, LogThrottle.DefaultInterval);

    public async Task<CredentialCheck> CheckAsync(IPeer peer, string? user, string? pass)
    {
        var check = await accounts.CheckAsync(user, pass, peer.RemoteAddress);
        if (check.Status is CredentialStatus.Limited or CredentialStatus.Busy)
            _repeated.Write($"check {check.Status}", $"credentials from {peer.RemoteAddress} not checked: {Refusal(check.Status == CredentialStatus.Busy)}");
        return check;
    }

    public static string Refusal(bool busy) => busy ? "password hashing is full" : "too many attempts";
}
