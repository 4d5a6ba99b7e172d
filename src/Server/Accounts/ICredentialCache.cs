namespace Server.Accounts;

/// <summary>Remembers, per account, the password that last passed the slow check, so the same password is not hashed
/// again within the lifetime: a reconnect, a restart or a flood of right passwords costs one HMAC a check. Behind this
/// seam so servers that share accounts can share it too.</summary>
public interface ICredentialCache
{
    /// <summary>Whether <paramref name="password"/> is the one last verified for the account as it is stored now
    /// (its id and password hash), and that verification has not expired.</summary>
    bool Holds(Account account, string password, DateTimeOffset now);

    /// <summary>The password has just passed the slow check against the account's stored hash.</summary>
    void Remember(Account account, string password, DateTimeOffset now);

    /// <summary>The account's password has changed or been reset: nothing verified before holds.</summary>
    void Forget(long accountId);
}
