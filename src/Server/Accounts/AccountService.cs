using System.Net;
using System.Security.Cryptography;
using System.Text;
using Protocol;
using Server.Mail;

namespace Server.Accounts;

/// <summary>
/// Unknown and Wrong come from a finished check and were counted as failures; Limited, Busy and
/// Malformed end before a password is judged and count nothing.
/// </summary>
public enum CredentialStatus { Ok, Unknown, Wrong, Limited, Busy, Malformed }

public sealed record CredentialCheck(CredentialStatus Status, Account? Account = null)
{
    public bool Ok => Status == CredentialStatus.Ok;
}

public enum RegisterResult { Created, UserTaken, TellTaken, Invalid, Limited, Busy }

/// <summary>
/// Refused stands for every failure but an unknown user: a wrong current password, a reached limit,
/// a full hashing pool or an unacceptable password.
/// </summary>
public enum PasswordChangeResult { Changed, NoUser, Refused }

/// <summary>Account rules: registration, credential checks with their rate limits, password change and recovery by
/// mailed code. Thread-safe; callers are the realtime handlers of many connections at once. Every password hash
/// runs on the <see cref="HashingPool"/>; when it is full the request is refused rather than queued. A password that
/// passed the slow check is remembered in the <see cref="ICredentialCache"/> and costs one HMAC when it comes again.</summary>
public sealed class AccountService : IDisposable
{
    private readonly IAccountStore _store;
    private readonly ILeaderboardIndex _leaderboard;
    private readonly PasswordHasher _hasher;
    private readonly HashingPool _hashing;
    private readonly SlowChecks _slow;
    private readonly ICredentialCache _verified;
    private readonly IMailSender _mail;
    private readonly TimeProvider _time;
    private readonly AccountOptions _options;
    private readonly FailureLimiter _loginByPair, _loginByAddress, _loginByUser, _codeByUser, _codeByAddress;
    private readonly FailureLimiter _mailByEmail, _mailByAddress, _registrationsByAddress;

    /// <param name="verified">Where verified credentials are remembered (see <see cref="CredentialCache"/>).</param>
    /// <param name="leaderboard">Told of each new viewer.</param>
    public AccountService(IAccountStore store, IMailSender mail, TimeProvider time, AccountOptions options, ICredentialCache verified,
        ILeaderboardIndex? leaderboard = null)
    {
        _store = store;
        _leaderboard = leaderboard ?? new StoreLeaderboardIndex(store);
        _mail = mail;
        _time = time;
        _options = options;
        _hasher = new PasswordHasher(options.Iterations);
        HashCost = _hasher.MeasureOne();
        _hashing = new HashingPool(options.HashWorkers, options.HashQueue ?? HashQueueSize.For(options.HashWorkers, HashCost));
        _slow = new SlowChecks(_hashing, options.SlowChecksPerAddress);
        _verified = verified;
        var db = store.LimitEvents;
        _loginByPair = new FailureLimiter(db, "login-pair", options.LoginFailuresPerUserAndAddress, options.LoginWindow, time);
        _loginByAddress = new FailureLimiter(db, "login-address", options.LoginFailuresPerAddress, options.LoginWindow, time);
        _loginByUser = new FailureLimiter(db, "login-user", options.LoginFailuresBeforeSlowdown, options.LoginWindow, time);
        _codeByUser = new FailureLimiter(db, "code-user", options.CodeFailuresPerUser, options.LoginWindow, time);
        _codeByAddress = new FailureLimiter(db, "code-address", options.CodeFailuresPerAddress, options.LoginWindow, time);
        _mailByEmail = new FailureLimiter(db, "mail-email", options.CodeRequestsPerEmail, options.CodeRequestWindow, time);
        _mailByAddress = new FailureLimiter(db, "mail-address", options.CodeRequestsPerAddress, options.CodeRequestWindow, time);
        _registrationsByAddress = new FailureLimiter(db, "register-address", options.RegistrationsPerAddress, options.RegistrationWindow, time);
    }

    public IAccountStore Store => _store;

    internal HashingPool Hashing => _hashing;

    /// <summary>One password hash at the configured work factor, as measured at start.</summary>
    public TimeSpan HashCost { get; }

    /// <summary>Password hashes computed for requests since the start (checks, new passwords, registrations).</summary>
    public long SlowHashes => _slow.Hashes;

    public async Task<RegisterResult> RegisterAsync(Registration registration, IPAddress from)
    {
        var account = registration.Validate();
        if (account is null)
            return RegisterResult.Invalid;
        var address = AddressKey.Of(from);
        if (_registrationsByAddress.IsBlocked(address))
            return RegisterResult.Limited;
        _registrationsByAddress.Record(address);
        // Cheap refusals first: a taken name or telephone number must not cost a password hash.
        if (_store.Taken(account.User, account.Tell) is { } taken)
            return Result(taken);
        if (!_slow.TryHash(() => _hasher.Hash(account.Password), out var hashing))
            return RegisterResult.Busy;
        return Result(Inserted(account, _store.Insert(account, await hashing, _time.GetUtcNow())));
    }

    private InsertResult Inserted(NewAccount account, InsertResult result)
    {
        if (result == InsertResult.Created && account.Role == Role.Viewer && _store.Find(account.User) is { } viewer)
            _leaderboard.Registered(viewer);
        return result;
    }

    private static RegisterResult Result(InsertResult insert) => insert switch
    {
        InsertResult.Created => RegisterResult.Created,
        InsertResult.UserTaken => RegisterResult.UserTaken,
        _ => RegisterResult.TellTaken,
    };

    /// <summary>Creates an account as given, hashing on the calling thread (the demo seed, before the listeners start).</summary>
    public InsertResult Create(NewAccount account) => Inserted(account, _store.Insert(account, _hasher.Hash(account.Password), _time.GetUtcNow()));

    /// <summary>Whether the password is the user's. Limits first (a limited pair or address is refused whatever the
    /// password, so the cache is no way around them); then the remembered proof, one HMAC; else the slow check, shared
    /// with any overlapping check of the same user and password and bounded per address. Limited and Busy are no
    /// verdict on the password.</summary>
    public async Task<CredentialCheck> CheckAsync(string? user, string? pass, IPAddress from)
    {
        if (string.IsNullOrEmpty(user) || UserName.Length(user) > UserName.MaxLength || !Passwords.IsAcceptable(pass))
            return new CredentialCheck(CredentialStatus.Malformed);
        var address = AddressKey.Of(from);
        var pair = address + " " + user;
        var pairFailures = _loginByPair.Count(pair);
        if (pairFailures >= _loginByPair.Limit || _loginByAddress.IsBlocked(address))
            return new CredentialCheck(CredentialStatus.Limited);
        // Failures of this user from many addresses slow every check of it down; none of them locks it, so an
        // attacker cannot keep the owner out.
        if (_loginByUser.IsBlocked(user))
            await Task.Delay(_options.SlowdownDelay, _time);
        var account = _store.Find(user);
        var now = _time.GetUtcNow();
        if (account is not null && _verified.Holds(account, pass!, now))
            return Passed(account, pair, pairFailures);
        // Loopback is this machine: a local proxy, the operator, a test crowd. Its address tells no clients apart.
        var bounded = IPAddress.IsLoopback(from.IsIPv4MappedToIPv6 ? from.MapToIPv4() : from) ? null : address;
        var verdict = await _slow.CheckAsync(SlowKey(user, pass!, account), bounded,
            () => account is null ? _hasher.Waste(pass!) : PasswordHasher.Verify(pass!, account.Password));
        if (verdict is null)
            return new CredentialCheck(CredentialStatus.Busy);
        if (verdict.Value && account is not null)
        {
            _verified.Remember(account, pass!, now);
            return Passed(account, pair, pairFailures);
        }
        _loginByPair.Record(pair);
        _loginByAddress.Record(address);
        _loginByUser.Record(user);
        return new CredentialCheck(account is null ? CredentialStatus.Unknown : CredentialStatus.Wrong);
    }

    private CredentialCheck Passed(Account account, string pair, int pairFailures)
    {
        if (pairFailures > 0)
            _loginByPair.Clear(pair);
        return new CredentialCheck(CredentialStatus.Ok, account);
    }

    /// <summary>What overlapping slow checks share: the same account as stored now (or the same unknown name) and the
    /// same password. Kept in memory only while the check runs; the password itself never is a key.</summary>
    private static string SlowKey(string user, string pass, Account? account)
    {
        var stored = account?.Password ?? new PasswordHash([], [], 0);
        var digest = CredentialProof.Of(SlowKeySalt, account?.Id ?? -1, stored, user + "\0" + pass);
        return Convert.ToBase64String(digest);
    }

    // Made afresh by every process: the keys of checks in flight mean nothing outside it.
    private static readonly byte[] SlowKeySalt = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);

    public void AcceptPrivacy(Account account) => _store.SetPrivacy(account.Id);

    /// <summary>Changes the password when the current one holds. Whatever was verified of the old one is forgotten, and
    /// the new one is remembered as verified: it has just been hashed.</summary>
    public async Task<PasswordChangeResult> ChangePasswordAsync(string? user, string? current, string? next, IPAddress from)
    {
        var check = await CheckAsync(user, current, from);
        if (check.Status == CredentialStatus.Unknown)
            return PasswordChangeResult.NoUser;
        if (!check.Ok || !Passwords.IsAcceptable(next))
            return PasswordChangeResult.Refused;
        if (!_slow.TryHash(() => _hasher.Hash(next!), out var hashing))
            return PasswordChangeResult.Refused;
        var hash = await hashing;
        _store.SetPassword(check.Account!.Id, hash);
        _verified.Forget(check.Account.Id);
        _verified.Remember(check.Account with { Password = hash }, next!, _time.GetUtcNow());
        return PasswordChangeResult.Changed;
    }

    /// <summary>Mails a fresh code to every account registered with this address. False when none is, or when the
    /// address or the sender has asked too often.</summary>
    public async Task<bool> RequestCodeAsync(string? email, IPAddress from, CancellationToken cancel = default)
    {
        if (string.IsNullOrWhiteSpace(email) || email.Length > Registration.MaxTextLength * 2)
            return false;
        var emailKey = email.Trim().ToLowerInvariant();
        var addressKey = AddressKey.Of(from);
        if (_mailByEmail.IsBlocked(emailKey) || _mailByAddress.IsBlocked(addressKey))
            return false;
        // Recorded before the lookup, so asking for an unregistered e-mail uses the allowance as
        // well. The key is lowercased, so case variants share one count.
        _mailByEmail.Record(emailKey);
        _mailByAddress.Record(addressKey);
        var accounts = _store.FindByEmail(email.Trim());
        foreach (var account in accounts)
        {
            // The upper bound is exclusive and D8 keeps leading zeros: 42 becomes 00000042. The
            // code is hashed as text, so the zeros must be typed too.
            var code = RandomNumberGenerator.GetInt32(0, 100_000_000).ToString("D8");
            _store.AddRecoveryCode(account.Id, CodeHash(account.Id, code), _time.GetUtcNow() + _options.CodeLifetime);
            var minutes = (int)_options.CodeLifetime.TotalMinutes;
            var body = $"اسم المستخدم: {account.User}\nكود الأمان: {code}\nصالح لمدة {minutes} دقيقة ولمرة واحدة.";
            await _mail.SendAsync(new MailMessage(account.Email, "كود استعادة كلمة المرور", body), cancel);
        }
        return accounts.Count > 0;
    }

    public async Task<bool> ResetWithCodeAsync(string? user, string? code, string? newPassword, IPAddress from)
    {
        if (string.IsNullOrEmpty(user) || string.IsNullOrEmpty(code) || code.Length > 16 || !Passwords.IsAcceptable(newPassword))
            return false;
        var addressKey = AddressKey.Of(from);
        if (_codeByUser.IsBlocked(user) || _codeByAddress.IsBlocked(addressKey))
            return false;
        var account = _store.Find(user);
        var expected = account is null ? null : CodeHash(account.Id, code);
        var codeId = account is null ? null : _store.FindRecoveryCode(account.Id, h => CryptographicOperations.FixedTimeEquals(h, expected), _time.GetUtcNow());
        if (codeId is null)
        {
            _codeByUser.Record(user);
            _codeByAddress.Record(addressKey);
            return false;
        }
        // Hashed before the code is used up: a busy server answers "try again" without burning the user's code.
        if (!_slow.TryHash(() => _hasher.Hash(newPassword!), out var hashing))
            return false;
        var hash = await hashing;
        if (!_store.UseRecoveryCode(codeId.Value, _time.GetUtcNow()))
            return false;
        _store.SetPassword(account!.Id, hash);
        _verified.Forget(account.Id);
        _codeByUser.Clear(user);
        _loginByUser.Clear(user);
        _loginByPair.Clear(addressKey + " " + user);
        return true;
    }

    /// <summary>
    /// The account id is part of the text, for example recovery:7:00000042, so equal codes of two
    /// accounts give different hashes. Storing and checking must both use this format, or no code
    /// would match.
    /// </summary>
    private static byte[] CodeHash(long accountId, string code) =>
        SHA256.HashData(Encoding.UTF8.GetBytes($"recovery:{accountId}:{code}"));

    public void Dispose() => _hashing.Dispose();
}
