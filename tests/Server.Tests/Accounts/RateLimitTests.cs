using Server.Tests.Support;

namespace Server.Tests.Accounts;

public sealed class RateLimitTests : IDisposable
{
    private readonly AccountHarness _h = new();

    public RateLimitTests() => _h.Register(new FakePeer(), "salma", "0551234567");

    public void Dispose() => _h.Dispose();

    [Fact]
    public void Wrong_passwords_lock_the_user_out_for_the_window_even_with_the_right_one()
    {
        var limit = AccountHarness.Fast.LoginFailuresPerUser;
        for (var i = 0; i < limit; i++)
            Assert.Equal("notregister", AccountHarness.State(_h.Login(new FakePeer($"10.0.0.{i + 1}"), "salma", "guess" + i)));

        Assert.Equal("false", AccountHarness.State(_h.Login(new FakePeer("10.0.9.9"), "salma")));
        _h.Time.Advance(AccountHarness.Fast.LoginWindow);
        Assert.Equal("v", AccountHarness.State(_h.Login(new FakePeer("10.0.9.9"), "salma")));
    }

    [Fact]
    public void One_address_trying_many_users_is_cut_off_and_others_are_not()
    {
        for (var i = 0; i < AccountHarness.Fast.LoginFailuresPerAddress; i++)
            _h.Login(new FakePeer("10.0.0.66"), "user" + i, "guess");

        Assert.Equal("false", AccountHarness.State(_h.Login(new FakePeer("10.0.0.66"), "salma")));
        Assert.Equal("v", AccountHarness.State(_h.Login(new FakePeer("10.0.0.67"), "salma")));
    }

    [Fact]
    public void A_good_login_clears_the_users_count()
    {
        var limit = AccountHarness.Fast.LoginFailuresPerUser;
        for (var i = 0; i < limit - 1; i++)
            _h.Login(new FakePeer(), "salma", "guess");
        Assert.Equal("v", AccountHarness.State(_h.Login(new FakePeer(), "salma")));
        for (var i = 0; i < limit - 1; i++)
            _h.Login(new FakePeer(), "salma", "guess");
        Assert.Equal("v", AccountHarness.State(_h.Login(new FakePeer(), "salma")));
    }
}
