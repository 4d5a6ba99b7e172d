/*
 * Exercises registration, login, consent and the single connection of a contestant, with fake
 * peers in place of sockets. A case sends an event through the harness, compares the "state" of
 * the reply, then looks at the sessions, the account store, the upload grants or the log for what
 * the event left behind. Refused events are checked both ways, for their answer and for having
 * changed nothing. In the login replies "v" stands for a viewer and "p" for a contestant.
 */
using System.Text.Json.Nodes;
using Server.Accounts;
using Server.Pictures;
using Server.Tests.Support;

namespace Server.Tests.Accounts;

public sealed class RegistrationAndLoginTests : IDisposable
{
    private readonly AccountHarness _h = new();
    private readonly FakePeer _peer = new();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_registered_viewer_logs_in_with_profile_and_is_given_one_picture_upload()
    {
        Assert.Equal("true", _h.Register(_peer, "salma", "0551234567"));
        // A grant is looked up by telephone number and address, and using it spends it, so the
        // second try gets null. The result is kept to compare its file name with the login reply.
        var upload = _h.Grants.TryUse("0551234567", _peer.RemoteAddress);
        Assert.Null(_h.Grants.TryUse("0551234567", _peer.RemoteAddress));

        var reply = _h.Login(_peer, "salma");
        Assert.Equal("v", AccountHarness.State(reply));
        Assert.Equal("true", (string)reply["privacy"]!);
        Assert.Equal("7", (string)reply["country"]!);
        // The picture goes to the account's own opaque name, which the login reply carries; never the telephone number.
        Assert.True(PictureNames.IsOpaque((string)reply["picname"]!));
        Assert.Equal((string)reply["picname"]!, upload?.StoreAs);
        Assert.Equal(0, (double)reply["score"]!);
        Assert.Equal("salma", _h.Sessions.Of(_peer.Id)?.User);
        Assert.DoesNotContain(_h.Log, line => line.Contains(AccountHarness.Password, StringComparison.Ordinal));
    }

    /// <summary>
    /// Every row carries its own reason, payload and expected state. The case first registers
    /// "taken" with 0500000000, so the first row collides by user name only and the second by
    /// telephone number only.
    /// </summary>
    public static TheoryData<string, JsonObject, string> Refusals => new()
    {
        { "user taken", AccountHarness.RegisterPayload("taken", "0599999999"), "changeuser" },
        { "telephone taken", AccountHarness.RegisterPayload("fresh", "0500000000"), "changetell" },
        { "two-letter user", AccountHarness.RegisterPayload("ab", "0511111111"), "false" },
        { "country past the table", With(AccountHarness.RegisterPayload("fresh", "0511111111"), "country", "64"), "false" },
        { "no country", With(AccountHarness.RegisterPayload("fresh", "0511111111"), "country", "-1"), "false" },
        { "no consent", With(AccountHarness.RegisterPayload("fresh", "0511111111"), "privacy", "false"), "false" },
        { "empty password", AccountHarness.RegisterPayload("fresh", "0511111111", pass: ""), "false" },
        { "telephone as a path", AccountHarness.RegisterPayload("fresh", "../../x"), "false" },
        { "member missing", Without(AccountHarness.RegisterPayload("fresh", "0511111111"), "email"), "false" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Registration_refusals_answer_the_state_the_client_handles(string why, JsonObject payload, string state)
    {
        Assert.Equal("true", _h.Register(_peer, "taken", "0500000000"));
        // Spends the grant of the first registration. The "telephone taken" row sends the same
        // number, and the last check would otherwise find this grant and fail.
        Assert.NotNull(_h.Grants.TryUse("0500000000", _peer.RemoteAddress));

        // Assert.True is used so that a failure prints the row's reason.
        Assert.True(state == AccountHarness.State(_h.Send(_peer, "S_RF", payload, "CRegF")), why);
        Assert.Null(_h.Store.Find("fresh"));
        Assert.Null(_h.Grants.TryUse((string)payload["tell"]!, _peer.RemoteAddress));
    }

    /// <summary>
    /// Names of 3 to 64 scalar values are accepted, both ends included. Sixty-four letters from
    /// outside the basic plane pass although they take 128 UTF-16 units, while 65 plain letters are
    /// one too many.
    /// </summary>
    public static TheoryData<string, string> UserNameLengths => new()
    {
        // Three scalar values that show as two letters count as three, as the client counts them.
        { "مُن", "true" },
        { "e\u0301a", "true" },
        // Two letters outside the basic plane are two, not the four UTF-16 units they take.
        { "𝒜𝒝", "false" },
        { string.Concat(Enumerable.Repeat("𝒜", 64)), "true" },
        { new string('a', 65), "false" },
    };

    [Theory]
    [MemberData(nameof(UserNameLengths))]
    public void User_names_are_measured_in_scalar_values(string user, string state) =>
        Assert.Equal(state, _h.Register(_peer, user, "0551234567"));

    [Fact]
    public void A_user_name_cannot_forge_log_lines()
    {
        // The name with the line break is accepted, so the log itself has to keep each entry on
        // one line.
        Assert.Equal("true", _h.Register(_peer, "eve\nviewer admin logged in", "0551234567"));
        Assert.All(_h.Log, line => Assert.DoesNotContain('\n', line));
    }

    [Fact]
    public void Members_sent_as_numbers_read_like_strings()
    {
        _h.AddContestant(5);
        // The user goes as the JSON number 5 and must find the contestant whose name is the string
        // "5".
        var reply = _h.Send(_peer, "S_LoginF", new JsonObject { ["user"] = 5, ["pass"] = AccountHarness.Password }, "CLoginF");
        Assert.Equal("p", AccountHarness.State(reply));
    }

    /// <summary>
    /// An unknown user and a wrong password get the same "notregister", so the reply does not tell
    /// which of the two was wrong. Payloads without a usable user and password get "false".
    /// </summary>
    public static TheoryData<string, JsonNode?, string> BadLogins => new()
    {
        { "unknown user", AccountHarness.Credentials("nobody"), "notregister" },
        { "wrong password", AccountHarness.Credentials("salma", "wrong"), "notregister" },
        { "empty password", AccountHarness.Credentials("salma", ""), "false" },
        { "no members", new JsonObject(), "false" },
        { "no payload", null, "false" },
        { "payload not an object", JsonValue.Create("salma"), "false" },
    };

    [Theory]
    [MemberData(nameof(BadLogins))]
    public void Failed_logins_start_no_session(string why, JsonNode? payload, string state)
    {
        // The login comes from the peer that registered, so the missing session at the end also
        // shows that registering does not log anyone in.
        _h.Register(_peer, "salma", "0551234567");
        Assert.True(state == AccountHarness.State(_h.Send(_peer, "S_LoginF", payload, "CLoginF")), why);
        Assert.Null(_h.Sessions.Of(_peer.Id));
    }

    [Fact]
    public void A_viewer_s_score_comes_in_hundredths_as_the_leaderboard_shows_it()
    {
        // Created through the service, which lets the case set a score: 1185.5388 has to arrive as
        // 1185.54.
        _h.Service.Create(new NewAccount("layla", Role.Viewer, AccountHarness.Password, "x", 2, "0577777778", "l@example.com", true, 1185.5388, "0577777778"));

        Assert.Equal("1185.54", Protocol.PayloadRule.Text(_h.Login(_peer, "layla"), "score"));
    }

    [Fact]
    public void A_viewer_without_consent_gets_the_consent_request_until_accepting()
    {
        // Registration refuses a payload without consent, so an account in this state has to be
        // created through the service.
        _h.Service.Create(new NewAccount("noconsent", Role.Viewer, AccountHarness.Password, "x", 2, "0577777777", "n@example.com", false, 40, "0577777777"));

        var first = _h.Login(_peer, "noconsent");
        Assert.Equal("false", (string)first["privacy"]!);
        // The password was right, yet the reply holds back the score and no session starts until
        // consent is given.
        Assert.Null(first["score"]);
        Assert.Null(_h.Sessions.Of(_peer.Id));

        // No session exists yet, so the credentials are sent again. Accepting answers on the login
        // event and completes the login in the same step.
        var accepted = _h.Send(_peer, "S_PrivayAacceptedF", AccountHarness.Credentials("noconsent"), "CLoginF");
        Assert.Equal(("v", "true", 40.0), (AccountHarness.State(accepted), (string)accepted["privacy"]!, (double)accepted["score"]!));
        Assert.NotNull(_h.Sessions.Of(_peer.Id));

        // A new peer sees the consent too, so it was saved with the account and not just for the
        // connection.
        var later = _h.Login(new FakePeer(), "noconsent");
        Assert.Equal("true", (string)later["privacy"]!);
    }

    [Fact]
    public void Consent_with_a_wrong_password_changes_nothing()
    {
        // The account starts without consent, so the final check can tell whether the refused
        // event saved it.
        _h.Service.Create(new NewAccount("noconsent", Role.Viewer, AccountHarness.Password, "x", 2, "0577777777", "n@example.com", false, 0, "0577777777"));
        Assert.Equal("notregister", AccountHarness.State(_h.Send(_peer, "S_PrivayAacceptedF", AccountHarness.Credentials("noconsent", "bad"), "CLoginF")));
        Assert.False(_h.Store.Find("noconsent")!.Privacy);
    }

    [Fact]
    public void A_contestant_holds_one_connection_and_takes_it_over_after_a_network_loss()
    {
        _h.AddContestant(3);
        var first = new FakePeer();
        var second = new FakePeer();
        Assert.Equal("p", AccountHarness.State(_h.Login(first, "3")));
        Assert.Equal("islogin", AccountHarness.State(_h.Login(second, "3")));

        // The device comes back on a new connection and says so; the old, silent one loses the login.
        _h.Send(second, "S_CSP", AccountHarness.Credentials("3"));
        // Taking over gets no reply; the change shows only in the sessions, where the login moves
        // from the first connection to the second.
        Assert.Empty(second.Sent);
        Assert.Null(_h.Sessions.Of(first.Id));
        Assert.Equal("3", _h.Sessions.Of(second.Id)?.User);

        // The login is tied to the connection that holds it now, so its disconnect frees the
        // contestant and the first device can log in again.
        _h.Events.Disconnected(second.Id);
        Assert.Equal("p", AccountHarness.State(_h.Login(first, "3")));
    }

    [Fact]
    public void Presence_with_wrong_credentials_is_refused()
    {
        _h.AddContestant(3);
        // With a wrong password the presence event neither starts a session nor sends an answer.
        _h.Send(_peer, "CHeckOnlineplayers", AccountHarness.Credentials("3", "wrong"));
        Assert.Null(_h.Sessions.Of(_peer.Id));
        Assert.Empty(_peer.Sent);
    }

    /// <summary>
    /// Changes the given object and returns the same one, so it fits inside a row; each row passes
    /// a newly built payload.
    /// </summary>
    private static JsonObject With(JsonObject o, string key, string value)
    {
        o[key] = value;
        return o;
    }

    /// <summary>
    /// Remove ignores a key that is not there, so a misspelt key would leave the payload complete
    /// and the row would fail.
    /// </summary>
    private static JsonObject Without(JsonObject o, string key)
    {
        o.Remove(key);
        return o;
    }
}
