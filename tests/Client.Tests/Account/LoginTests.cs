/*
 * Drives the login screen through a ClientHarness and checks what is sent on the channel, what the
 * screen shows and what is stored. Tests get a client from OnLogin, whose optional callback seeds
 * the stored account, then type into the fields, press a button or feed in a server reply. A
 * request is either a plain login (S_LoginF) or an accepted consent (S_PrivayAacceptedF), and the
 * Press helper lets one theory cover both. The typed account must stay out of storage while a
 * request is only sent, refused or waiting for consent.
 */
using Client.Account;
using Client.Core;
using Client.Tests.Harness;
using Protocol;
using static Client.Tests.Account.LoginFixture;

namespace Client.Tests.Account;

public class LoginTests
{
    private const string Click = "sounds/click.wav";
    private const string ForgetPass = "Canvas/Login/forgetpass";
    private const string Accept = "Canvas/privacy login/card/accept";

    /// <summary>
    /// Each row leaves at least one field empty, and for both kinds of request one empty field is
    /// enough to stop the sending.
    /// </summary>
    [Theory]
    [InlineData(ToServer.S_LoginF, "", "سر")]
    [InlineData(ToServer.S_LoginF, "علي", "")]
    [InlineData(ToServer.S_LoginF, "", "")]
    [InlineData(ToServer.S_PrivayAacceptedF, "", "سر")]
    [InlineData(ToServer.S_PrivayAacceptedF, "علي", "")]
    public void Login_and_consent_need_both_fields(string eventName, string user, string pass)
    {
        var client = OnLogin();
        client.Type(LoginScreen.LoginUsername, user);
        client.Type(LoginScreen.LoginPassword, pass);
        // Switched off first, so that the line can only be visible at the end if the press turned
        // it on.
        client.Get<Toolkit.Elements.TextElement>(LoginScreen.ErrorLogin).Enabled = false;

        Press(client, eventName);

        Assert.Empty(client.Channel.SentNamed(eventName));
        Assert.True(client.TextShown(LoginScreen.ErrorLogin));
        Assert.Equal("يجب إدخال كلمة المرور و اسم المستخدم", client.Text(LoginScreen.ErrorLogin));
        // The click sounds even though the press is refused. On the consent path the total is
        // still one, so opening the panel by a direct call adds no click of its own.
        Assert.Equal(1, client.Audio.Started(Click));
    }

    [Theory]
    [InlineData(ToServer.S_LoginF)]
    [InlineData(ToServer.S_PrivayAacceptedF)]
    public void Login_and_consent_send_the_typed_fields_and_store_nothing_yet(string eventName)
    {
        var client = OnLogin();
        // The space, the digit, the quotation marks and the Arabic letters must all arrive as
        // typed, with nothing trimmed or left escaped in the value.
        client.Type(LoginScreen.LoginUsername, "علي 7");
        client.Type(LoginScreen.LoginPassword, "كلمة \"سر\"");

        Press(client, eventName);

        var sent = Assert.Single(client.Channel.SentNamed(eventName));
        Assert.Equal([("user", "علي 7"), ("pass", "كلمة \"سر\"")], Members(sent.Payload));
        // Sending is not yet success: the account may only be stored once the server has answered,
        // so both stores must still be empty here.
        Assert.Equal("", client.Preferences.GetString(PrefKeys.username));
        Assert.Null(client.StoredPassword());
        Assert.Equal(1, client.Audio.Started(Click));
    }

    /// <summary>
    /// Makes the request that belongs to the event name. Callers must fill the fields first,
    /// because neither path types anything. Any name other than S_LoginF takes the consent path:
    /// open the terms directly on the component, let half a second pass, then press accept.
    /// </summary>
    private static void Press(ClientHarness client, string eventName)
    {
        if (eventName == ToServer.S_LoginF)
        {
            client.Press("Canvas/Login/login");
            return;
        }
        client.Get<loginB>("Canvas").PrivacyLoginShow();
        client.Advance(0.5);
        client.Press(Accept);
    }

    /// <summary>
    /// With two logins asked for, the first two of the three replies are taken and the third is
    /// ignored, which gives 2. With none asked for, all three are ignored.
    /// </summary>
    [Theory]
    [InlineData(ToServer.S_LoginF, 0, true, 0)]
    [InlineData(ToServer.S_LoginF, 1, true, 1)]
    [InlineData(ToServer.S_LoginF, 2, true, 2)]
    [InlineData(ToServer.S_PrivayAacceptedF, 1, true, 1)]
    // Asked while the channel was down: the request never left, so no reply can be its answer.
    [InlineData(ToServer.S_LoginF, 1, false, 0)]
    public void Only_as_many_login_replies_are_taken_as_logins_were_asked_for(string eventName, int asked, bool channelUp, int taken)
    {
        var client = OnLogin();
        client.Type(LoginScreen.LoginUsername, "علي");
        client.Type(LoginScreen.LoginPassword, "pw");
        // Has to be set before the presses, since it decides whether a request leaves at all and
        // so whether a reply is owed.
        client.Channel.IsConnected = channelUp;
        for (var i = 0; i < asked; i++)
        {
            Press(client, eventName);
            client.Advance(0.5);
        }

        // Three replies are injected in every row, more than the two requests any row makes, so
        // there is always at least one reply too many.
        var handled = 0;
        for (var i = 0; i < 3; i++)
        {
            // A reply with state "false" clears this flag when it is taken. Raising it again
            // before each reply makes every round count separately: a flag that is still up
            // afterwards means the reply was ignored.
            client.Player.UserLogin = true;
            client.Channel.Inject("CLoginF", new() { ["state"] = "false" });
            client.Advance(1.0 / ClientHarness.Fps);
            handled += client.Player.UserLogin ? 0 : 1;
        }

        Assert.Equal(taken, handled);
    }

    /// <summary>
    /// The last row has a user name but no stored password: the name is still filled in and the
    /// password field stays empty.
    /// </summary>
    [Theory]
    [InlineData("", null, "", "")]
    [InlineData("viewer7", "p@ss", "viewer7", "p@ss")]
    [InlineData("viewer7", null, "viewer7", "")]
    public void The_opening_fills_the_fields_from_the_stored_account_and_logs_nobody_in(string storedUser, string? storedPass, string user, string pass)
    {
        var client = OnLogin(c =>
        {
            c.Preferences.SetString(PrefKeys.username, storedUser);
            // For null no entry is made at all, which is a different case from a stored empty
            // password.
            if (storedPass is not null)
                c.Credentials.Secrets[PrefKeys.password] = storedPass;
        });
        client.Advance(5);

        Assert.Equal(LoginScreen.PlayLogin, client.State(LoginScreen.Login));
        Assert.Equal(1f, client.Opacity(LoginScreen.Login), 3);
        Assert.Equal(user, client.Typed(LoginScreen.LoginUsername));
        Assert.Equal(pass, client.Typed(LoginScreen.LoginPassword));
        // Filling the fields must not submit them, even when both are complete and five seconds
        // have gone by.
        Assert.Empty(client.Channel.SentNamed(ToServer.S_LoginF));
    }

    [Fact]
    public void A_stored_password_as_long_as_the_server_allows_is_prefilled_and_sent_whole_and_typing_stops_there()
    {
        // Eight characters repeated 16 times make 128. The next check ties that to the server's
        // own limit, so a changed limit fails here rather than weakening the test unnoticed.
        var password = string.Concat(Enumerable.Repeat("كلمة-سر-", 16));
        Assert.Equal(Server.Accounts.Registration.MaxPasswordLength, password.Length);
        var client = OnLogin(c =>
        {
            c.Preferences.SetString(PrefKeys.username, "viewer7");
            c.Credentials.Secrets[PrefKeys.password] = password;
        });
        client.Advance(1);

        // The field is already full, so this extra character has to be dropped. If it were
        // accepted, the payload below would end in "x" and no longer equal the stored password.
        client.Get<Toolkit.Elements.InputField>(LoginScreen.LoginPassword).Insert("x");
        client.Press("Canvas/Login/login");

        var sent = Assert.Single(client.Channel.SentNamed(ToServer.S_LoginF));
        Assert.Equal([("user", "viewer7"), ("pass", password)], Members(sent.Payload));
    }

    [Fact]
    public void A_locked_credential_store_still_fills_the_user_name()
    {
        var client = OnLogin(c =>
        {
            c.Preferences.SetString(PrefKeys.username, "viewer7");
            c.Credentials.Locked = true;
        });

        // The name comes from the preferences and the password from the credential store, so a
        // failure of the second must not cost the first. Nothing advances the client in this test,
        // so the fields are already filled when OnLogin returns.
        Assert.Equal("viewer7", client.Typed(LoginScreen.LoginUsername));
        Assert.Equal("", client.Typed(LoginScreen.LoginPassword));
        Assert.Contains(client.LogLines, l => l.StartsWith("password not read", StringComparison.Ordinal));
    }

    /// <summary>
    /// For "notregister" the link depends on the length of the user name: two characters hide it
    /// and three show it, counted in characters and not bytes, as the Arabic rows show. "islogin"
    /// shows the link even for two characters but gives no message, "false" gives the message
    /// without the link, and an unknown state does neither.
    /// </summary>
    [Theory]
    [InlineData("islogin", "ab", true, false)]
    [InlineData("notregister", "ab", false, true)]
    [InlineData("notregister", "abc", true, true)]
    [InlineData("notregister", "عل", false, true)]
    [InlineData("notregister", "علي", true, true)]
    [InlineData("false", "abc", false, true)]
    [InlineData("unknown", "abc", false, false)]
    public void Refused_logins_show_the_link_and_the_message_and_store_nothing(string state, string user, bool linkShown, bool message)
    {
        var client = OnLogin();
        // Raised beforehand to show which states clear it: of those listed, "false" alone does.
        client.Player.UserLogin = true;
        client.Type(LoginScreen.LoginUsername, user);
        client.Type(LoginScreen.LoginPassword, "pw");
        client.Get<Toolkit.Elements.TextElement>(LoginScreen.ErrorLogin).Enabled = false;

        // Reply takes effect here although no login was pressed, whereas a bare Channel.Inject is
        // ignored unless a request was made first, as the counting test shows.
        client.Reply("CLoginF", new() { ["state"] = state });

        Assert.Equal(linkShown, client.Find(ForgetPass)!.ActiveSelf);
        Assert.Equal(message, client.TextShown(LoginScreen.ErrorLogin));
        Assert.Equal(message ? "خطأ في كلمة المرور / اسم المستخدم" : "", client.Text(LoginScreen.ErrorLogin));
        Assert.Equal(state != "false", client.Player.UserLogin);
        Assert.Equal("", client.Preferences.GetString(PrefKeys.username));
        Assert.Null(client.StoredPassword());
    }

    [Fact]
    public void A_viewer_without_consent_sees_the_terms_and_nothing_is_stored_until_accepted()
    {
        var client = OnLogin();
        client.Type(LoginScreen.LoginUsername, "viewer7");
        client.Type(LoginScreen.LoginPassword, "pw");

        // The state is that of a successful viewer login and only the privacy field is changed, so
        // the missing consent is the one thing that holds the login back.
        client.Reply("CLoginF", LoginReply("v", "L").With("privacy", "false"));
        client.Advance(0.5);

        Assert.True(client.Find("Canvas/privacy login")!.ActiveSelf);
        Assert.Equal(1f, client.Opacity("Canvas/privacy login/card"), 3);
        Assert.Equal("", client.Preferences.GetString(PrefKeys.username));
        Assert.Null(client.StoredPassword());
        // The format is already taken from this reply, while the player names stay empty and the
        // account stays unstored.
        Assert.Equal("L", client.Player.MType);
        Assert.All(client.Player.PlayersName, Assert.Empty);

        client.Press(Accept);
        client.Advance(0.5);

        var sent = Assert.Single(client.Channel.SentNamed(ToServer.S_PrivayAacceptedF));
        // The accept button sends the account from the login fields, so they must keep their text
        // while the terms are shown.
        Assert.Equal([("user", "viewer7"), ("pass", "pw")], Members(sent.Payload));
        Assert.False(client.Find("Canvas/privacy login")!.ActiveSelf);
    }

    [Theory]
    [InlineData("L")]
    [InlineData("M")]
    [InlineData("T")]
    public void A_viewer_login_stores_the_typed_account_and_takes_the_viewer_fields_from_the_reply(string format)
    {
        var client = OnLogin();
        client.Type(LoginScreen.LoginUsername, "viewer7");
        client.Type(LoginScreen.LoginPassword, "pw");
        client.Get<Toolkit.Elements.TextElement>(LoginScreen.ErrorLogin).Enabled = true;
        var player = client.Player;
        // Leftover values from an earlier match, set so that the reset to 0 and false below can be
        // seen.
        player.answerPlayer = 3;
        player.userMain = true;

        // The home opening replaces the login scene at once: keep hold of what the login changes on it.
        var error = client.Get<Toolkit.Elements.TextElement>(LoginScreen.ErrorLogin);
        var forgetPass = client.Find(ForgetPass)!;

        client.Reply("CLoginF", LoginReply("v", format));

        Assert.Equal("viewer7", client.Preferences.GetString(PrefKeys.username));
        Assert.Equal("pw", client.StoredPassword());
        Assert.False(error.Enabled);
        Assert.False(forgetPass.ActiveSelf);
        Assert.Equal(12.5f, player.PlayerScore);
        // The same number serves twice: it is stored as the country and it is the index of the
        // flag picture checked below.
        Assert.Equal(13, client.Preferences.GetInt(PrefKeys.country));
        Assert.Equal("viewer7", player.PlayerName);
        Assert.Equal("السعودية", player.PlayerCountry);
        Assert.Same(player.flagsprite[13], player.PlayerCountryPic);
        Assert.Equal(0, player.answerPlayer);
        Assert.False(player.userMain);
        Assert.Equal(format, player.MType);
        Assert.Equal(2, player.LastMatch);
        Assert.Equal("0770123", player.picname);
        var download = Assert.Single(client.Http.Requests, r => FakePictureHttp.IsViewerPicture(r.Url));
        // The address is built from the picture name in the reply, with ".jpg" and the size query
        // added.
        Assert.Equal(("GET", "https://127.0.0.1:2022/PROFILEUSERS/0770123.jpg?p=150"), (download.Method, download.Url));
        Assert.Equal(SceneNames.Menu, client.Scenes.ActiveScene!.Name);
    }

    [Theory]
    [InlineData("CLoginF", "v")]
    [InlineData("CLoginF", "p")]
    [InlineData("CRegF", "true")]
    public void A_reply_that_arrives_after_the_login_scene_keeps_the_stored_account(string eventName, string state)
    {
        var client = OnLogin(c =>
        {
            c.Preferences.SetString(PrefKeys.username, "viewer7");
            c.Credentials.Secrets[PrefKeys.password] = "pw";
        });
        // Leaves the login scene, so there are no typed fields left to take an account from when
        // the reply comes.
        client.Load("menu");
        client.Advance(0.1);

        client.Reply(eventName, eventName == "CLoginF" ? LoginReply(state, "T") : new() { ["state"] = state });

        // Storing blanks in place of the missing fields would lose a working account, so the old
        // one must survive and the log must say why.
        Assert.Equal("viewer7", client.Preferences.GetString(PrefKeys.username));
        Assert.Equal("pw", client.StoredPassword());
        Assert.Contains("account fields not on screen: the stored account stays", client.LogLines);
    }

    [Fact]
    public void A_viewer_picture_name_cannot_leave_the_pictures_folder()
    {
        var client = OnLogin();
        client.Type(LoginScreen.LoginUsername, "viewer7");
        client.Type(LoginScreen.LoginPassword, "pw");

        client.Reply("CLoginF", LoginReply("v", "L").With("picname", "../admin/x?y"));

        var download = Assert.Single(client.Http.Requests, r => FakePictureHttp.IsViewerPicture(r.Url));
        Assert.Equal("https://127.0.0.1:2022/PROFILEUSERS/..%2Fadmin%2Fx%3Fy.jpg?p=150", download.Url);
        // Uri resolves "..", so with a plain slash in the name the path would come out as
        // /admin/x. The escaped %2F keeps the whole name one segment below the folder.
        Assert.StartsWith("/PROFILEUSERS/", new Uri(download.Url).AbsolutePath);
    }
}
