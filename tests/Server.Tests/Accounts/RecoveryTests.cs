using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Server.Tests.Support;

namespace Server.Tests.Accounts;

public sealed partial class RecoveryTests : IDisposable
{
    private readonly AccountHarness _h = new();
    private readonly FakePeer _peer = new();

    public RecoveryTests() => _h.Register(_peer, "salma", "0551234567", "salma@example.com");

    public void Dispose() => _h.Dispose();

    private string AskForCode(string email, FakePeer? from = null) =>
        (string)_h.Send(from ?? _peer, "CheckEmail", new JsonObject { ["email"] = email }, "CheckEmail")["s"]!;

    private string SendCode(string user, string code, string newPass, FakePeer? from = null) =>
        (string)_h.Send(from ?? _peer, "CheckCode", new JsonObject { ["c"] = code, ["p"] = newPass, ["u"] = user }, "CheckCode")["s"]!;

    /// <summary>The code of the newest mail in the outbox, as the user would read it.</summary>
    private string CodeFromOutbox()
    {
        // The file name breaks ties between equal write times. Last throws on an empty outbox, so
        // a mail that was never written fails the case here.
        var newest = Directory.GetFiles(_h.Outbox).OrderBy(File.GetLastWriteTimeUtc).ThenBy(f => f).Last();
        var text = File.ReadAllText(newest);
        Assert.Contains("To: salma@example.com", text);
        return CodeLine().Match(text).Groups[1].Value;
    }

    [Fact]
    public void A_mailed_code_sets_a_new_password_once()
    {
        // The address is written in other letter case than at registration, so the lookup has to
        // ignore case.
        Assert.Equal("t", AskForCode("Salma@Example.com"));
        var code = CodeFromOutbox();
        Assert.Matches("^[0-9]{8}$", code);
        Assert.Contains(_h.Log, line => line.StartsWith("outbox ", StringComparison.Ordinal));
        // The mail holds a secret: it stays in its owner-only file and out of the log and standard output.
        Assert.DoesNotContain(_h.Log, line => line.Contains(code, StringComparison.Ordinal));
        Assert.All(Directory.GetFiles(_h.Outbox), f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));

        // One wrong guess must not use up the real code, which the next step still needs. The
        // choice of digits makes sure that the guess differs from the code even if the code
        // happens to be all zeros.
        Assert.Equal("f", SendCode("salma", code == "00000000" ? "11111111" : "00000000", "new-pass"));
        Assert.Equal("t", SendCode("salma", code, "new-pass"));
        Assert.Equal("v", AccountHarness.State(_h.Login(new FakePeer(), "salma", "new-pass")));

        // The code is spent by its first use; the login below shows that "again" did not replace
        // "new-pass".
        Assert.Equal("f", SendCode("salma", code, "again"));
        Assert.Equal("v", AccountHarness.State(_h.Login(new FakePeer(), "salma", "new-pass")));
    }

    [Fact]
    public void A_code_expires()
    {
        AskForCode("salma@example.com");
        var code = CodeFromOutbox();
        // A code is already dead at exactly fifteen minutes, and the login below shows that the
        // old password still holds.
        _h.Time.Advance(TimeSpan.FromMinutes(15));
        Assert.Equal("f", SendCode("salma", code, "new-pass"));
        Assert.Equal("v", AccountHarness.State(_h.Login(new FakePeer(), "salma")));
    }

    [Fact]
    public void Only_the_newest_code_works_and_only_for_its_own_user()
    {
        _h.Register(new FakePeer(), "other", "0560000000", "other@example.com");
        AskForCode("salma@example.com");
        var old = CodeFromOutbox();
        _h.Time.Advance(TimeSpan.FromSeconds(1));
        AskForCode("salma@example.com");
        var latest = CodeFromOutbox();

        // The code is valid but belongs to salma. This refusal must leave it unspent, since the
        // last step uses it.
        Assert.Equal("f", SendCode("other", latest, "stolen"));
        // Two codes can come out equal by chance; then the old text would be the valid code and
        // would be accepted, so the check is skipped.
        if (old != latest)
            Assert.Equal("f", SendCode("salma", old, "new-pass"));
        Assert.Equal("t", SendCode("salma", latest, "new-pass"));
    }

    [Theory]
    [InlineData("nobody@example.com")]
    [InlineData("")]
    public void An_unknown_address_gets_no_mail(string email)
    {
        Assert.Equal("f", AskForCode(email));
        // The folder may not exist when nothing was mailed, and listing a missing folder throws,
        // so absence counts as no mail.
        Assert.False(Directory.Exists(_h.Outbox) && Directory.EnumerateFiles(_h.Outbox).Any());
    }

    [Fact]
    public void Guessing_codes_is_cut_off_before_the_right_one_is_found()
    {
        AskForCode("salma@example.com");
        var code = CodeFromOutbox();
        // Picks a guess that cannot equal the mailed code, or the loop could succeed by chance.
        var wrong = code == "00000000" ? "11111111" : "00000000";
        for (var i = 0; i < AccountHarness.Fast.CodeFailuresPerUser; i++)
            Assert.Equal("f", SendCode("salma", wrong, "guess"));
        // The code is right and unexpired, so this "f" comes from the failures before it. The
        // login then shows that the password was left as it was.
        Assert.Equal("f", SendCode("salma", code, "guess"));
        Assert.Equal("v", AccountHarness.State(_h.Login(new FakePeer(), "salma")));
    }

    [Fact]
    public void Code_requests_are_limited_per_address_and_per_mailbox()
    {
        // Each request comes from a new address, so the count of the mailbox alone reaches its
        // limit.
        for (var i = 0; i < AccountHarness.Fast.CodeRequestsPerEmail; i++)
            Assert.Equal("t", AskForCode("salma@example.com", new FakePeer($"10.0.0.{i + 1}")));
        // This address has asked for nothing before, which leaves the mailbox as the reason for
        // the refusal.
        Assert.Equal("f", AskForCode("salma@example.com", new FakePeer("10.0.1.1")));

        _h.Time.Advance(AccountHarness.Fast.CodeRequestWindow);
        Assert.Equal("t", AskForCode("salma@example.com", new FakePeer("10.0.1.1")));
    }

    [Fact]
    public void A_mail_that_cannot_be_sent_is_not_reported_as_sent()
    {
        // The mail sender is handed over when a harness is built, so this case needs its own
        // harness and registers the user there again.
        using var h = new AccountHarness(mail: new FailingMail());
        h.Register(_peer, "salma", "0551234567", "salma@example.com");
        Assert.Equal("f", (string)h.Send(_peer, "CheckEmail", new JsonObject { ["email"] = "salma@example.com" }, "CheckEmail")["s"]!);
        Assert.Contains(h.Log, l => l.StartsWith("recovery mail not sent", StringComparison.Ordinal));
    }

    private sealed class FailingMail : Server.Mail.IMailSender
    {
        /// <summary>
        /// The exception leaves the call itself and not a returned task, so the caller meets it
        /// before there is anything to await.
        /// </summary>
        public Task SendAsync(Server.Mail.MailMessage message, CancellationToken cancel = default) =>
            throw new System.Net.Mail.SmtpException("mail server unreachable");
    }

    /// <summary>
    /// Finds the first run of eight digits anywhere in the mail. Without a match the group is empty
    /// and CodeFromOutbox returns an empty string.
    /// </summary>
    [GeneratedRegex("([0-9]{8})")]
    private static partial Regex CodeLine();
}
