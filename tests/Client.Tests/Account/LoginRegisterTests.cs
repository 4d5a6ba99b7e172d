/*
 * Checks the registration form from its country list to the server's answer. Filled opens the
 * panel and completes the form, and each form test then spoils or changes a part before pressing
 * the register button. A refused form sends nothing and shows a message; an accepted one sends a
 * single S_RF request per press. The account is stored only when a "CRegF" reply with state "true"
 * comes back, and that reply also starts the login and the picture upload. The two country tests
 * work on the list without opening the panel.
 */
using System.Numerics;
using Client.Account;
using Client.Core;
using Client.Tests.Harness;
using Protocol;
using Toolkit.Elements;
using static Client.Tests.Account.LoginFixture;

namespace Client.Tests.Account;

public class LoginRegisterTests
{
    private const string PrivacyError = "Canvas/Register/PrivacyError";
    private const string PrivacyCheck = "Canvas/Register/privacy/PrivacyCheck";
    private const string RegisterButton = "Canvas/Register/register";

    /// <summary>The registration panel open with every field filled as the server would accept it.</summary>
    private static ClientHarness Filled()
    {
        var client = OnLogin();
        client.Press("Canvas/Login/gotoRegister");
        // Covers the closing of the login panel, about 0.6 s, and the opening that follows.
        // Filling comes after it because the switch clears the consent box.
        client.Advance(1.2);
        client.Type(LoginScreen.RegisterUsername, "nour");
        client.Type(LoginScreen.RegisterPassword, "pw 1");
        client.Type(LoginScreen.RegisterRealname, "نور الهدى");
        client.Type(LoginScreen.RegisterEmail, "nour@example.com");
        client.Type(LoginScreen.RegisterTell, "+9647701234567");
        // Entry 0 of the list is the placeholder, so entry 14 is index 13 of the country table,
        // the number that is sent.
        client.Get<Dropdown>(LoginScreen.RegisterCountry).Value = 14;
        // The form takes the avatar's scale as the sign that a picture was chosen: zero counts as
        // none, as the "no avatar" refusal shows. No picture data is set here.
        client.Find(LoginScreen.RegisterAvatar)!.Scale = Vector3.One;
        // A press flips the box, so a test that calls Tick once more on this form clears it again.
        client.Tick(PrivacyCheck);
        return client;
    }

    [Fact]
    public void The_country_list_is_the_placeholder_then_the_country_table_with_flags()
    {
        var client = OnLogin();
        var options = client.Get<Dropdown>(LoginScreen.RegisterCountry).Options;

        Assert.Equal(1 + CountryTable.Names.Count, options.Count);
        Assert.Equal("اختر الدولة", options[0].Text);
        // Names and flags must keep the same order, since one chosen index stands for both; the
        // placeholder shifts each of them by one.
        Assert.Equal(CountryTable.Names, options.Skip(1).Select(o => o.Text));
        Assert.Equal(client.Player.flagsprite, options.Skip(1).Select(o => o.Sprite));
        Assert.Equal(0, client.Get<Dropdown>(LoginScreen.RegisterCountry).Value);
    }

    [Fact]
    public void The_chosen_country_shows_its_flag_and_the_placeholder_none()
    {
        var client = OnLogin();
        var country = client.Get<Dropdown>(LoginScreen.RegisterCountry);
        var flag = client.Find(LoginScreen.RegisterCountry + "/flag")!;

        country.Value = 14;
        // List entry 14 less the placeholder gives flag 13.
        Assert.Same(client.Player.flagsprite[13], flag.Get<PictureElement>()!.Sprite);
        Assert.Equal(Vector3.One, flag.Scale);

        // Going back to the placeholder after a real choice checks that the old flag is taken
        // away, not just absent at the start.
        country.Value = 0;
        Assert.Null(flag.Get<PictureElement>()!.Sprite);
        Assert.Equal(Vector3.Zero, flag.Scale);
    }

    [Fact]
    public void Registration_without_the_consent_box_shows_the_consent_message_and_sends_nothing()
    {
        var client = Filled();
        // The second press on the box, after the one in Filled, leaves it unticked with the rest
        // of the form complete, so consent is the only reason to refuse.
        client.Tick(PrivacyCheck);

        client.Press(RegisterButton);

        Assert.True(client.TextShown(PrivacyError));
        Assert.Equal("يجب الموافقة على القوانين والسياسات الخصوصية", client.Text(PrivacyError));
        Assert.Equal("", client.Text(LoginScreen.ErrorRigester));
        Assert.Empty(client.Channel.SentNamed(ToServer.S_RF));
    }

    /// <summary>
    /// Each row names its case, spoils a complete form and gives the expected message. The last row
    /// spoils two things at once: the name "no" is too short and the telephone is blank, and the
    /// answer is about the missing information, so blank fields are checked before the length of
    /// the name.
    /// </summary>
    public static TheoryData<string, Action<ClientHarness>, string> Refusals => new()
    {
        { "no user name", c => c.Type(LoginScreen.RegisterUsername, ""), "يجب إدخال كافة المعلومات" },
        { "no password", c => c.Type(LoginScreen.RegisterPassword, ""), "يجب إدخال كافة المعلومات" },
        { "no full name", c => c.Type(LoginScreen.RegisterRealname, ""), "يجب إدخال كافة المعلومات" },
        { "no e-mail", c => c.Type(LoginScreen.RegisterEmail, ""), "يجب إدخال كافة المعلومات" },
        { "no telephone", c => c.Type(LoginScreen.RegisterTell, ""), "يجب إدخال كافة المعلومات" },
        { "the placeholder country", c => c.Get<Dropdown>(LoginScreen.RegisterCountry).Value = 0, "يجب إدخال كافة المعلومات" },
        { "no avatar", c => c.Find(LoginScreen.RegisterAvatar)!.Scale = Vector3.Zero, "يجب إدخال كافة المعلومات" },
        { "two letters", c => c.Type(LoginScreen.RegisterUsername, "no"), "اسم المستخدم لا يقل عن 3 احرف" },
        { "two Arabic letters", c => c.Type(LoginScreen.RegisterUsername, "نو"), "اسم المستخدم لا يقل عن 3 احرف" },
        // Counted as the server counts: two letters outside the basic plane are two, though four UTF-16 units.
        { "two astral letters", c => c.Type(LoginScreen.RegisterUsername, "𝒜𝒝"), "اسم المستخدم لا يقل عن 3 احرف" },
        { "two letters and a blank field", c => { c.Type(LoginScreen.RegisterUsername, "no"); c.Type(LoginScreen.RegisterTell, ""); }, "يجب إدخال كافة المعلومات" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Registration_refuses_an_incomplete_form(string why, Action<ClientHarness> spoil, string message)
    {
        var client = Filled();
        spoil(client);

        client.Press(RegisterButton);

        // The case name is passed as the failure message, because the action in the row says
        // little in a test report.
        Assert.True(client.TextShown(LoginScreen.ErrorRigester), why);
        Assert.Equal(message, client.Text(LoginScreen.ErrorRigester));
        // With consent given, the consent message is switched on but has no text, so a reader of
        // the screen sees nothing; its visibility alone does not mean that consent is missing.
        Assert.True(client.TextShown(PrivacyError));
        Assert.Equal("", client.Text(PrivacyError));
        Assert.Empty(client.Channel.SentNamed(ToServer.S_RF));
        // The telephone number becomes the picture name only when the form is accepted, so a
        // refusal must leave this empty.
        Assert.Equal("", client.Player.picname);
    }

    /// <summary>
    /// Country "0" is the first real entry of the list, right after the placeholder, which guards
    /// against taking index 0 for no choice.
    /// </summary>
    [Theory]
    [InlineData("nou", "13")]
    [InlineData("نور", "0")]
    // Three scalar values that show as two letters: a mark over the first one counts, as it does on the server.
    [InlineData("مُن", "5")]
    [InlineData("e\u0301a", "63")]
    public void A_complete_form_sends_every_field_in_order_with_the_country_index(string user, string country)
    {
        var client = Filled();
        client.Type(LoginScreen.RegisterUsername, user);
        // The inverse of what the form does: index 63 is list entry 64, and the request must carry
        // "63" again.
        client.Get<Dropdown>(LoginScreen.RegisterCountry).Value = int.Parse(country) + 1;
        client.Press(RegisterButton);
        // Planted between two presses, so the second one has an old message to clear. Both presses
        // send a request, and the second is the one examined.
        client.Get<TextElement>(LoginScreen.ErrorRigester).Text = "stale";
        client.Press(RegisterButton);

        Assert.Equal(2, client.Channel.SentNamed(ToServer.S_RF).Count());
        var sent = client.Channel.SentNamed(ToServer.S_RF).Last();
        // Compares names, values and order together. Members reads each value as a string, so the
        // country index and the consent must be sent as text.
        Assert.Equal(
            [("user", user), ("pass", "pw 1"), ("real", "نور الهدى"), ("country", country), ("tell", "+9647701234567"),
             ("email", "nour@example.com"), ("privacy", "true")],
            Members(sent.Payload));
        Assert.False(client.TextShown(LoginScreen.ErrorRigester));
        Assert.Equal("", client.Text(LoginScreen.ErrorRigester));
        Assert.Equal("+9647701234567", client.Player.picname);
        // Sending is not enough to store the account; that waits for the server's reply.
        Assert.False(client.Preferences.HasKey(PrefKeys.username));
        Assert.Equal(2, client.Audio.Started("sounds/click.wav"));
    }

    [Fact]
    public void An_accepted_registration_stores_the_account_fills_the_login_fields_uploads_and_logs_in()
    {
        var client = Filled();
        // Filled marks the avatar as chosen but supplies no image, so the picture to upload is set
        // here: 200 by 200 pixels at four bytes each, 160,000 bytes.
        client.Player.picRigesterconvert = new Toolkit.RgbaImage(200, 200, new byte[200 * 200 * 4]);
        client.Press(RegisterButton);
        // Shown by hand, so that hiding it on success can be seen.
        client.Get<TextElement>(LoginScreen.ErrorRigester).Enabled = true;

        client.Reply("CRegF", new() { ["state"] = "true" });

        Assert.False(client.TextShown(LoginScreen.ErrorRigester));
        Assert.Equal("nour", client.Preferences.GetString(PrefKeys.username));
        Assert.Equal("pw 1", client.StoredPassword());
        Assert.Equal("nour", client.Typed(LoginScreen.LoginUsername));
        Assert.Equal("pw 1", client.Typed(LoginScreen.LoginPassword));
        // No login button is pressed here, so this request comes from the reply itself and must
        // carry the registered name and password.
        var login = Assert.Single(client.Channel.SentNamed(ToServer.S_LoginF));
        Assert.Equal([("user", "nour"), ("pass", "pw 1")], Members(login.Payload));
        var upload = Assert.Single(client.Http.Requests);
        // The file is named after the telephone number, the same value that an accepted form puts
        // in the Player's picname.
        Assert.Equal(("POST", "https://127.0.0.1:2022/saveproflsers", "+9647701234567"), (upload.Method, upload.Url, upload.File?.FileName));
    }

    /// <summary>
    /// The state "false" gives no reason, so the message stays empty and hidden, yet the
    /// registration is refused just the same.
    /// </summary>
    [Theory]
    [InlineData("changeuser", "اسم المستخدم مستخدمة سابقاً")]
    [InlineData("changetell", "رقم الهاتف مستخدم سابقاً")]
    [InlineData("false", "")]
    public void A_refused_registration_says_why_and_stores_nothing(string state, string message)
    {
        var client = Filled();
        client.Press(RegisterButton);
        // Marks the end of what was sent before the reply, so the check below looks only at
        // requests that the refusal itself might cause.
        var sentBefore = client.Channel.Sent.Count;

        client.Reply("CRegF", new() { ["state"] = state });

        Assert.Equal(message.Length > 0, client.TextShown(LoginScreen.ErrorRigester));
        Assert.Equal(message, client.Text(LoginScreen.ErrorRigester));
        Assert.False(client.Preferences.HasKey(PrefKeys.username));
        Assert.Null(client.StoredPassword());
        Assert.Equal("", client.Typed(LoginScreen.LoginUsername));
        Assert.DoesNotContain(client.Channel.Sent.Skip(sentBefore), s => s.Name == ToServer.S_LoginF);
        Assert.Empty(client.Http.Requests);
    }
}
