using System.Net;
using System.Security.Cryptography;
using System.Text;
using Protocol;
using Server.Mail;

namespace Server.Accounts;

public enum CredentialStatus { Ok, Unknown, Wrong, Limited, Malformed }

public sealed record CredentialCheck(CredentialStatus Status, Account? Account = null)
{
    public bool Ok => Status == CredentialStatus.Ok;
}

public enum RegisterResult { Created, UserTaken, TellTaken, Invalid }

public enum PasswordChangeResult { Changed, NoUser, Refused }

/// <summary>Account rules: registration, credential checks with their rate limits, password change and recovery by
/// mailed code. Thread-safe; callers are the realtime handlers of many connections at once.</summary>
public sealed class AccountService
{
    private readonly AccountStore _store;
    private readonly PasswordHasher _hasher;
    private readonly IMailSender _mail;
    private readonly TimeProvider _time;
    private readonly AccountOptions _options;
    private readonly FailureLimiter _loginByUser, _loginByAddress, _codeByUser, _codeByAddress;
    private readonly FailureLimiter _mailByEmail, _mailByAddress;

    public AccountService(AccountStore store, IMailSender mail, TimeProvider time, AccountOptions options)
    {
        _store = store;
        _mail = mail;
        _time = time;
        _options = options;
        _hasher = new PasswordHasher(options.Iterations);
        _loginByUser = new FailureLimiter(options.LoginFailuresPerUser, options.LoginWindow, time);
        _loginByAddress = new FailureLimiter(options.LoginFailuresPerAddress, options.LoginWindow, time);
        _codeByUser = new FailureLimiter(options.LoginFailuresPerUser, options.LoginWindow, time);
        _codeByAddress = new FailureLimiter(options.LoginFailuresPerAddress, options.LoginWindow, time);
        _mailByEmail = new FailureLimiter(options.CodeRequestsPerEmail, options.CodeRequestWindow, time);
        _mailByAddress = new FailureLimiter(options.CodeRequestsPerAddress, options.CodeRequestWindow, time);
    }

    public AccountStore Store => _store;

    public RegisterResult Register(Registration registration)
    {
        var account = registration.Validate();
        if (account is null)
            return RegisterResult.Invalid;
        return Create(account) switch
        {
            InsertResult.Created => RegisterResult.Created,
            InsertResult.UserTaken => RegisterResult.UserTaken,
            _ => RegisterResult.TellTaken,
        };
    }

    /// <summary>Creates an account as given (the demo seed's contestants and viewers).</summary>
    public InsertResult Create(NewAccount account) => _store.Insert(account, _hasher.Hash(account.Password), _time.GetUtcNow());

    public CredentialCheck Check(string? user, string? pass, IPAddress from)
    {
        if (string.IsNullOrEmpty(user) || UserName.Length(user) > UserName.MaxLength || !Passwords.IsAcceptable(pass))
            return new CredentialCheck(CredentialStatus.Malformed);
        var userKey = user;
        var addressKey = from.ToString();
        if (_loginByUser.IsBlocked(userKey) || _loginByAddress.IsBlocked(addressKey))
            return new CredentialCheck(CredentialStatus.Limited);
        var account = _store.Find(user);
        if (account is null)
            _hasher.Waste(pass!);
        else if (PasswordHasher.Verify(pass!, account.Password))
        {
            _loginByUser.Clear(userKey);
            return new CredentialCheck(CredentialStatus.Ok, account);
        }
        _loginByUser.Record(userKey);
        _loginByAddress.Record(addressKey);
        return new CredentialCheck(account is null ? CredentialStatus.Unknown : CredentialStatus.Wrong);
    }

    public void AcceptPrivacy(Account account) => _store.SetPrivacy(account.Id);

    public PasswordChangeResult ChangePassword(string? user, string? current, string? next, IPAddress from)
    {
        var check = Check(user, current, from);
        if (check.Status == CredentialStatus.Unknown)
            return PasswordChangeResult.NoUser;
        if (!check.Ok || !Passwords.IsAcceptable(next))
            return PasswordChangeResult.Refused;
        _store.SetPassword(check.Account!.Id, _hasher.Hash(next!));
        return PasswordChangeResult.Changed;
    }

    /// <summary>Mails a fresh code to every account registered with this address. False when none is, or when the
    /// address or the sender has asked too often.</summary>
    public async Task<bool> RequestCodeAsync(string? email, IPAddress from, CancellationToken cancel = default)
    {
        if (string.IsNullOrWhiteSpace(email) || email.Length > Registration.MaxTextLength * 2)
            return false;
        var emailKey = email.Trim().ToLowerInvariant();
        var addressKey = from.ToString();
        if (_mailByEmail.IsBlocked(emailKey) || _mailByAddress.IsBlocked(addressKey))
            return false;
        _mailByEmail.Record(emailKey);
        _mailByAddress.Record(addressKey);
        var accounts = _store.FindByEmail(email.Trim());
        foreach (var account in accounts)
        {
            var code = RandomNumberGenerator.GetInt32(0, 100_000_000).ToString("D8");
            _store.AddRecoveryCode(account.Id, CodeHash(account.Id, code), _time.GetUtcNow() + _options.CodeLifetime);
            var minutes = (int)_options.CodeLifetime.TotalMinutes;
            var body = $"اسم المستخدم: {account.User}\nكود الأمان: {code}\nصالح لمدة {minutes} دقيقة ولمرة واحدة.";
            await _mail.SendAsync(new MailMessage(account.Email, "كود استعادة كلمة المرور", body), cancel);
        }
        return accounts.Count > 0;
    }

    public bool ResetWithCode(string? user, string? code, string? newPassword, IPAddress from)
    {
        if (string.IsNullOrEmpty(user) || string.IsNullOrEmpty(code) || code.Length > 16 || !Passwords.IsAcceptable(newPassword))
            return false;
        var userKey = user;
        var addressKey = from.ToString();
        if (_codeByUser.IsBlocked(userKey) || _codeByAddress.IsBlocked(addressKey))
            return false;
        var account = _store.Find(user);
        if (account is not null)
        {
            var expected = CodeHash(account.Id, code);
            if (_store.ConsumeRecoveryCode(account.Id, h => CryptographicOperations.FixedTimeEquals(h, expected), _time.GetUtcNow()))
            {
                _store.SetPassword(account.Id, _hasher.Hash(newPassword!));
                _codeByUser.Clear(userKey);
                _loginByUser.Clear(userKey);
                return true;
            }
        }
        _codeByUser.Record(userKey);
        _codeByAddress.Record(addressKey);
        return false;
    }

    private static byte[] CodeHash(long accountId, string code) =>
        SHA256.HashData(Encoding.UTF8.GetBytes($"recovery:{accountId}:{code}"));
}
