using Server.Accounts;
using Xunit;

namespace Server.Tests.Accounts;

/// <summary>The proof a session keeps of its login's password: later requests carry the password again and must match
/// it byte for byte, whatever its length or script.</summary>
public sealed class SessionProofTests
{
    private static readonly DateTimeOffset At = new(2026, 3, 1, 20, 0, 0, TimeSpan.Zero);

    // Past 256 bytes the password no longer fits the buffer on the stack.
    private static readonly string Long = string.Concat(Enumerable.Repeat("كلمة-سر-", 40));

    public static TheoryData<string, string, string, bool> Cases => new()
    {
        { "plain", "right-pass", "right-pass", true },
        { "one letter off", "right-pass", "right-pasS", false },
        { "a prefix of it", "right-pass", "right-pas", false },
        { "empty against empty", "", "", true },
        { "empty against a password", "right-pass", "", false },
        { "Arabic", "كلمة السر", "كلمة السر", true },
        { "Arabic, one letter off", "كلمة السر", "كلمة السز", false },
        { "longer than the stack buffer", Long, Long, true },
        { "longer, its last letter off", Long, Long[..^1] + "x", false },
        { "a long one against a short one", Long, "right-pass", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheGivenPasswordMustBeTheLoginOne(string what, string loggedInWith, string given, bool holds)
    {
        var sessions = new SessionRegistry();
        sessions.Start("c1", Viewer("salma"), At, loggedInWith);

        Assert.True(holds == sessions.Holds("c1", "salma", given), what);
        Assert.False(sessions.Holds("c1", "omar", loggedInWith), what + ": another user");
        Assert.False(sessions.Holds("c2", "salma", loggedInWith), what + ": another connection");
    }

    [Fact]
    public void ALoginWithoutAPasswordHoldsNone()
    {
        var sessions = new SessionRegistry();
        sessions.Start("c1", Viewer("salma"), At);

        Assert.False(sessions.Holds("c1", "salma", ""));
        Assert.False(sessions.Holds("c1", "salma", "right-pass"));
    }

    [Fact]
    public void AProvenNewPasswordReplacesTheOld()
    {
        var sessions = new SessionRegistry();
        sessions.Start("c1", Viewer("salma"), At, "old-pass");
        sessions.Prove("c1", Long);

        Assert.True(sessions.Holds("c1", "salma", Long));
        Assert.False(sessions.Holds("c1", "salma", "old-pass"));
    }

    private static Account Viewer(string user) =>
        new(1, user, Role.Viewer, new PasswordHash([1], [2], 1), "سلمى", 0, null, user + "@example.com", true, 0, "p");
}
