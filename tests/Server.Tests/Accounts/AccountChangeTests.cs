/*
 * Drives password changes, picture changes and logout through the account events, using an
 * in-memory harness and fake connections. The constructor registers "salma" without logging her
 * in, so each test decides whether its connection has a login. Replies are judged by their state
 * text, and the effect is then confirmed through a new login, the session table or the upload
 * grants.
 */
using System.Text.Json.Nodes;
using Server.Tests.Support;

namespace Server.Tests.Accounts;

public sealed class AccountChangeTests : IDisposable
{
    private readonly AccountHarness _h = new();
    private readonly FakePeer _peer = new();

    public AccountChangeTests()
    {
        _h.Register(_peer, "salma", "0551234567");
        // Uses up an upload grant that registration may have left for this telephone and address.
        // Otherwise the refused picture changes below could find that grant and look as if they
        // had been allowed.
        _h.Grants.TryUse("0551234567", _peer.RemoteAddress);
    }

    public void Dispose() => _h.Dispose();

    private string ChangePassword(FakePeer peer, string user, string current, string next) =>
        AccountHarness.State(_h.Send(peer, "SetEditPassViewers",
            new JsonObject { ["user"] = user, ["pass"] = current, ["newpass"] = next }, "CheckEditPassViewers"));

    [Fact]
    public void A_password_change_replaces_the_old_password()
    {
        _h.Login(_peer, "salma");
        Assert.Equal("true", ChangePassword(_peer, "salma", AccountHarness.Password, "new-pass"));
        // New peers are used for both logins, so the answer depends on the stored password and not
        // on the login _peer already holds.
        Assert.Equal("notregister", AccountHarness.State(_h.Login(new FakePeer(), "salma")));
        Assert.Equal("v", AccountHarness.State(_h.Login(new FakePeer(), "salma", "new-pass")));
    }

    /// <summary>
    /// The state tells the causes apart: a logged-in user with a bad current or empty new password
    /// gets "false", while a connection without a login gets "nocredit" even with the right
    /// password.
    /// </summary>
    [Theory]
    [InlineData("wrong current password", true, "wrong", "new-pass", "false")]
    [InlineData("empty new password", true, AccountHarness.Password, "", "false")]
    [InlineData("connection not logged in", false, AccountHarness.Password, "new-pass", "nocredit")]
    public void Refused_password_changes_keep_the_old_password(string why, bool loggedIn, string current, string next, string state)
    {
        if (loggedIn)
            _h.Login(_peer, "salma");
        Assert.True(state == ChangePassword(_peer, "salma", current, next), why);
        Assert.Equal("v", AccountHarness.State(_h.Login(new FakePeer(), "salma")));
    }

    [Fact]
    public void Another_users_password_cannot_be_changed_from_this_login()
    {
        _h.Register(new FakePeer(), "other", "0560000000");
        _h.Login(_peer, "salma");
        // The password given for "other" is correct, so the refusal can come only from the
        // connection being logged in as someone else.
        Assert.Equal("nocredit", ChangePassword(_peer, "other", AccountHarness.Password, "taken-over"));
        Assert.Equal("v", AccountHarness.State(_h.Login(new FakePeer(), "other")));
    }

    [Theory]
    [InlineData("salma", AccountHarness.Password, true, "true")]
    [InlineData("salma", "wrong", true, "nocredit")]
    [InlineData("salma", AccountHarness.Password, false, "nocredit")]
    [InlineData("ghost", AccountHarness.Password, true, "nouser")]
    public void A_picture_change_grants_the_upload_only_to_its_logged_in_owner(string user, string pass, bool loggedIn, string state)
    {
        if (loggedIn)
            _h.Login(_peer, "salma");
        var reply = _h.Send(_peer, "SetEditPicViewers", AccountHarness.Credentials(user, pass), "CheckEditPicViewers");
        Assert.Equal(state, AccountHarness.State(reply));
        // TryUse returns null when no grant matches the telephone and address, so this proves that
        // the "true" reply opened an upload and that refusals did not.
        Assert.Equal(state == "true", _h.Grants.TryUse("0551234567", _peer.RemoteAddress) is not null);
    }

    [Fact]
    public void Logout_ends_the_login_of_this_connection_only()
    {
        var other = new FakePeer();
        _h.Login(_peer, "salma");
        _h.Login(other, "salma");
        Assert.Equal("true", AccountHarness.State(_h.Send(_peer, "S_SLF", AccountHarness.Credentials("salma"), "CLogoutF")));
        Assert.Null(_h.Sessions.Of(_peer.Id));
        Assert.NotNull(_h.Sessions.Of(other.Id));
        // The password is still right; the refusal shows that the change depends on the login that
        // logout has just removed.
        Assert.Equal("nocredit", ChangePassword(_peer, "salma", AccountHarness.Password, "x"));
    }

    [Fact]
    public void Logout_with_wrong_credentials_still_ends_this_connections_login()
    {
        _h.Login(_peer, "salma");
        // The reply reports the bad credentials, but the session is dropped all the same.
        Assert.Equal("nocredit", AccountHarness.State(_h.Send(_peer, "S_SLF", AccountHarness.Credentials("salma", "bad"), "CLogoutF")));
        Assert.Null(_h.Sessions.Of(_peer.Id));
    }
}
