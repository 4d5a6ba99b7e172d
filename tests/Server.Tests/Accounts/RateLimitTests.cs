/*
 * Checks how failed logins are counted and refused: per user and address together, per address
 * alone, and per user over many addresses. Each case starts from a harness with one registered
 * user, uses up a limit from AccountHarness.Fast with wrong guesses, then sends the right password
 * and looks at the state that comes back. "notregister" means the password was wrong, "false" that
 * the attempt was refused, and "v" that the viewer is logged in.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Server.Tests.Support;

namespace Server.Tests.Accounts;

public sealed class RateLimitTests : IDisposable
{
    private readonly AccountHarness _h = new();

    /// <summary>
    /// No case logs in from this address, so registering cannot add to a count under test.
    /// </summary>
    public RateLimitTests() => _h.Register(new FakePeer("10.9.9.9"), "salma", "0551234567");

    public void Dispose() => _h.Dispose();

    private string Login(string address, string pass = AccountHarness.Password) =>
        AccountHarness.State(_h.Login(new FakePeer(address), "salma", pass));

    /// <summary>
    /// A limit that strikes too early fails here, because every guess must still answer
    /// "notregister" and not "false".
    /// </summary>
    private void FailFrom(string address, int times)
    {
        for (var i = 0; i < times; i++)
            Assert.Equal("notregister", Login(address, "guess" + i));
    }

    [Fact]
    public void Wrong_passwords_refuse_that_user_from_that_address_only_until_the_window_passes()
    {
        FailFrom("10.0.0.1", AccountHarness.Fast.LoginFailuresPerUserAndAddress);

        // The password is right, so only the limit can cause this refusal.
        Assert.Equal("false", Login("10.0.0.1"));
        Assert.Equal("v", Login("10.0.0.2"));
        _h.Time.Advance(AccountHarness.Fast.LoginWindow);
        Assert.Equal("v", Login("10.0.0.1"));
    }

    [Fact]
    public void A_user_attacked_from_many_addresses_is_slowed_not_locked()
    {
        for (var a = 1; a <= 4; a++)
            FailFrom($"10.0.1.{a}", AccountHarness.Fast.LoginFailuresPerUserAndAddress);

        var clock = Stopwatch.StartNew();
        Assert.Equal("v", Login("10.0.2.1"));
        // Measured in real time, not on the harness clock; the factor 0.9 tolerates a wait that
        // ends slightly early.
        Assert.True(clock.Elapsed >= AccountHarness.Fast.SlowdownDelay * 0.9, $"answered after {clock.Elapsed}");
    }

    [Fact]
    public void One_address_trying_many_users_is_cut_off_and_others_are_not()
    {
        // A different user each time keeps the per-user counts at one, so only the address count
        // grows.
        for (var i = 0; i < AccountHarness.Fast.LoginFailuresPerAddress; i++)
            _h.Login(new FakePeer("10.0.0.66"), "user" + i, "guess");

        Assert.Equal("false", Login("10.0.0.66"));
        Assert.Equal("v", Login("10.0.0.67"));
    }

    /// <summary>
    /// The IPv6 pair shares its first 64 bits, 2001:db8:1:2; the other pair is one IPv4 address and
    /// its IPv6-mapped form.
    /// </summary>
    [Theory]
    [InlineData("2001:db8:1:2::5", "2001:db8:1:2:ffff::9")]
    [InlineData("10.0.0.70", "::ffff:10.0.0.70")]
    public void One_subscriber_counts_as_one_address(string first, string sameSubscriber)
    {
        FailFrom(first, AccountHarness.Fast.LoginFailuresPerUserAndAddress);
        Assert.Equal("false", Login(sameSubscriber));
    }

    [Fact]
    public void A_good_login_clears_the_count_of_its_address()
    {
        var limit = AccountHarness.Fast.LoginFailuresPerUserAndAddress;
        FailFrom("10.0.0.1", limit - 1);
        Assert.Equal("v", Login("10.0.0.1"));
        // Without the reset, the earlier limit - 1 failures would still count and this round would
        // run into "false".
        FailFrom("10.0.0.1", limit - 1);
        Assert.Equal("v", Login("10.0.0.1"));
    }

    [Fact]
    public void The_limits_hold_across_a_restart()
    {
        FailFrom("10.0.0.1", AccountHarness.Fast.LoginFailuresPerUserAndAddress);
        // Closes the pooled SQLite connections, so that the second harness opens the database in
        // the same folder afresh.
        SqliteConnection.ClearAllPools();

        using var restarted = new AccountHarness(_h.Folder);
        restarted.Time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("false", AccountHarness.State(restarted.Login(new FakePeer("10.0.0.1"), "salma")));
        Assert.Equal("v", AccountHarness.State(restarted.Login(new FakePeer("10.0.0.2"), "salma")));
    }
}
