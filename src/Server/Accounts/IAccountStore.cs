namespace Server.Accounts;

public enum InsertResult { Created, UserTaken, TellTaken }

/// <summary>The accounts and recovery codes: the one way into the accounts' tables, for the other parts too (the
/// leaderboard's order, the viewers' picture names, the scores the programme credits), in the server's SQLite file or
/// its PostgreSQL database. Both behave alike. The scores are credited inside the programme's own transaction, so
/// each store offers that on its own connection type.</summary>
public interface IAccountStore
{
    /// <summary>The login limits' events, beside the accounts.</summary>
    ILimitEvents LimitEvents { get; }

    /// <summary>The proofs of verified passwords, beside the accounts.</summary>
    ICredentialProofs CredentialProofs { get; }

    /// <summary>Which of the two unique fields a registration would collide on, if any; asked before the password
    /// is hashed, so a taken name costs no hashing. <see cref="Insert"/> checks again.</summary>
    InsertResult? Taken(string user, string? tell);

    /// <summary>Adds the account unless its user name or (when given) telephone number is taken; the user name is
    /// checked first.</summary>
    InsertResult Insert(NewAccount account, PasswordHash hash, DateTimeOffset now);

    Account? Find(string user);

    /// <summary>The accounts registered with this address, in any letter case, oldest first.</summary>
    IReadOnlyList<Account> FindByEmail(string email);

    Account? FindById(long id);

    /// <summary>The first <paramref name="places"/> viewers in the leaderboard's order: highest score first, ties to
    /// the earlier registration.</summary>
    IReadOnlyList<Account> TopViewers(int places);

    /// <summary>How many viewers come before this one in the leaderboard's order.</summary>
    long ViewersBefore(Account viewer);

    /// <summary>Those of the accounts with these ids that exist, in no particular order.</summary>
    IReadOnlyList<Account> FindByIds(IReadOnlyList<long> ids);

    /// <summary>Up to <paramref name="count"/> viewers' ids and scores, by id, from the first id after
    /// <paramref name="afterId"/>: the leaderboard's index is rebuilt from them a batch at a time.</summary>
    IReadOnlyList<CreditedScore> ViewerScores(long afterId, int count);

    /// <summary>A viewer's score as the server holds it; null for an unknown viewer.</summary>
    double? ViewerScore(string user);

    /// <summary>Every account's id and picture name.</summary>
    IReadOnlyList<(long Id, string PictureName)> PictureNames();

    void SetPictureName(long accountId, string name);

    /// <summary>Gives the account a new picture name; the name it had, or null for no such account.</summary>
    string? ReplacePictureName(long accountId, string name);

    long Count();

    void SetPassword(long accountId, PasswordHash hash);

    void SetPrivacy(long accountId);

    /// <summary>Stores a new recovery code and retires every earlier one of the account, so only the latest mail works.</summary>
    void AddRecoveryCode(long accountId, byte[] codeHash, DateTimeOffset expires);

    /// <summary>The id of the account's live code whose hash matches, or null; nothing is used up yet.</summary>
    long? FindRecoveryCode(long accountId, Func<byte[], bool> matches, DateTimeOffset now);

    /// <summary>Marks a live code used; true only for the one caller that used it.</summary>
    bool UseRecoveryCode(long codeId, DateTimeOffset now);
}

/// <summary>The events the login limits count (table limit_events: kind, key, time in Unix milliseconds).</summary>
public interface ILimitEvents
{
    int Count(string kind, string key, DateTimeOffset since);

    void Record(string kind, string key, DateTimeOffset at);

    void Clear(string kind, string key);

    /// <summary>Drops the events of <paramref name="kind"/> at or before <paramref name="before"/>.</summary>
    void Prune(string kind, DateTimeOffset before);
}

/// <summary>One proof per account that its password passed the slow check (table verified_credentials).</summary>
public interface ICredentialProofs
{
    /// <summary>The account's proof and its expiry, when one is kept that expires after <paramref name="now"/>.</summary>
    (byte[] Proof, DateTimeOffset Expires)? Load(long accountId, DateTimeOffset now);

    void Save(long accountId, byte[] proof, DateTimeOffset expires);

    void Delete(long accountId);

    void Prune(DateTimeOffset now);
}
