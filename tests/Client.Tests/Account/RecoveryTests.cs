/*
 * Exercises the password recovery panel on the login scene: an email step that asks for a code,
 * and a code step that sends the code with a new password. Tests open a step through the
 * recoverypass component or a button, fill fields by path, press, and then look at the requests on
 * the fake channel. Server replies are injected, and their outcome is read from the panel's single
 * message line, green for success and red for failure. Steps open and close through animator
 * states, so the amount of time advanced between actions matters.
 */
using System.Numerics;
using Client.Account;
using Client.Core;
using Client.Tests.Harness;
using Protocol;
using Toolkit;
using Toolkit.Elements;

namespace Client.Tests.Account;

public class RecoveryTests
{
    private const string Panel = "Canvas/recovery";
    private const string EmailStep = Panel + "/email step";
    private const string CodeStep = Panel + "/code step";
    /// <summary>
    /// Differs from the new password typed in the tests, so an unwanted overwrite of the stored one
    /// would show.
    /// </summary>
    private const string StoredPassword = "kept";

    private static readonly Color Green = new(0, 1, 0, 1);
    private static readonly Color Red = new(1, 0, 0, 1);

    /// <summary>
    /// The user name and password are stored before Start, so the client comes up as one that
    /// already has saved login details.
    /// </summary>
    private static ClientHarness OnLogin()
    {
        var client = new ClientHarness();
        client.Preferences.SetString(PrefKeys.username, "layla");
        client.Credentials.Set(PrefKeys.password, StoredPassword);
        client.Start();
        client.Advance(0.1);
        return client;
    }

    private static recoverypass Recovery(ClientHarness client) => client.Get<recoverypass>(Panel);

    /// <summary>
    /// Both steps share this one line, so a test that expects it empty first writes some text into
    /// it.
    /// </summary>
    private static void AssertMessage(ClientHarness client, string text, Color colour)
    {
        var error = client.Get<TextElement>(Panel + "/error");
        Assert.Equal(text, error.Text);
        Assert.Equal(colour, error.Color);
    }

    private static void Fill(ClientHarness client, string path, string text) => client.Get<InputField>(path).Text = text;

    [Fact]
    public void The_email_step_opens_over_the_login_panel_with_the_message_line_cleared()
    {
        var client = OnLogin();
        client.Get<TextElement>(Panel + "/error").Text = "left over";

        Recovery(client).ForgetPass();
        client.Advance(0.5);

        Assert.Equal(recoverypass.OpenEmailStep, client.State(Panel));
        Assert.Equal(Vector3.One, client.Find(EmailStep)!.Scale);
        // Only one step may be visible: the code step stays at zero scale while the email step is
        // open.
        Assert.Equal(Vector3.Zero, client.Find(CodeStep)!.Scale);
        Assert.Equal(1, client.Opacity(Panel + "/back"));
        Assert.Equal("", client.Text(Panel + "/error"));
    }

    [Fact]
    public void The_forgot_password_link_shown_after_a_failed_login_opens_the_email_step()
    {
        var client = OnLogin();
        // Ties the component's reference to the very object pressed below, so the link the code
        // controls is the one the user sees.
        Assert.Same(client.Find("Canvas/Login/forgetpass"), Recovery(client).forgetpass);
        client.Get<InputField>("Canvas/Login/Username").Text = "layla";
        // Stands for the server refusing the login, the situation in which the link is offered.
        client.Reply("CLoginF", new() { ["state"] = "notregister" });
        client.Advance(0.1);

        client.Press("Canvas/Login/forgetpass");
        client.Advance(0.5);

        Assert.Equal(recoverypass.OpenEmailStep, client.State(Panel));
        Assert.Equal(Vector3.One, client.Find(EmailStep)!.Scale);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData("layla@example.com", true)]
    public void Asking_for_a_code_needs_the_email(string email, bool sent)
    {
        var client = OnLogin();
        Recovery(client).ForgetPass();
        client.Advance(0.5);
        Fill(client, EmailStep + "/email", email);

        client.Press(EmailStep + "/send");

        var requests = client.Channel.SentNamed(ToServer.CheckEmail).ToList();
        if (sent)
        {
            // Assert.Single rules out a double send, and comparing the full list of pairs rules
            // out extra payload fields.
            Assert.Equal([("email", email)], Assert.Single(requests).Payload!.Select(m => (m.Key, m.Value!.GetValue<string>())));
            Assert.Equal("", client.Text(Panel + "/error"));
        }
        else
        {
            // An empty field is caught on the client: the red message appears and no request
            // leaves.
            Assert.Empty(requests);
            AssertMessage(client, "يجب إدخال كافة المعلومات", Red);
        }
    }

    [Theory]
    [InlineData("t", "تحقق من بريدك الإلكتروني", true)]
    [InlineData("f", "البريد الإلكتروني غير صحيح", false)]
    [InlineData("true", "البريد الإلكتروني غير صحيح", false)]
    [InlineData("", "البريد الإلكتروني غير صحيح", false)]
    public void The_email_reply_shows_green_on_t_and_red_otherwise(string s, string text, bool ok)
    {
        var client = OnLogin();

        // No request comes first: the reply alone decides the message. Only the exact value "t"
        // counts as success, so even "true" gives the red text.
        client.Channel.Inject("CheckEmail", new() { ["s"] = s });
        client.Advance(0.1);

        AssertMessage(client, text, ok ? Green : Red);
    }

    [Fact]
    public void Entering_the_code_closes_the_email_step_then_opens_the_code_step_half_a_second_later()
    {
        var client = OnLogin();
        Recovery(client).ForgetPass();
        client.Advance(0.5);
        // Leaves the message of a successful email request on the line, so the press has something
        // to clear.
        client.Get<TextElement>(Panel + "/error").Text = "تحقق من بريدك الإلكتروني";

        client.Press(EmailStep + "/have code");

        Assert.Equal("", client.Text(Panel + "/error"));
        // Read with no time advanced, so the closing state must start on the press itself.
        Assert.Equal(recoverypass.CloseEmailStep, client.State(Panel));
        // At 0.45 seconds the email step has already shrunk to nothing but the code step has not
        // begun; the next 0.1 brings the total to 0.55, past the half second at which it opens.
        client.Advance(0.45);
        Assert.Equal(recoverypass.CloseEmailStep, client.State(Panel));
        Assert.Equal(Vector3.Zero, client.Find(EmailStep)!.Scale);
        client.Advance(0.1);
        Assert.Equal(recoverypass.OpenCodeStep, client.State(Panel));
        // Opening is an animation too, so the code step gets its own half second to reach full
        // scale.
        client.Advance(0.5);
        Assert.Equal(Vector3.One, client.Find(CodeStep)!.Scale);
    }

    /// <summary>
    /// The first row leaves only the email empty and is still sent. The middle rows each blank one
    /// required field while the email is filled, so each field is shown to be needed by itself.
    /// </summary>
    public static TheoryData<string, string, string, string, bool> CodeForms => new()
    {
        // user name, new password, code, e-mail, sent
        { "layla", "fresh", "4821", "", true },
        { "layla", "fresh", "4821", "layla@example.com", true },
        { "", "fresh", "4821", "layla@example.com", false },
        { "layla", "", "4821", "layla@example.com", false },
        { "layla", "fresh", "", "layla@example.com", false },
        { "", "", "", "", false },
    };

    [Theory]
    [MemberData(nameof(CodeForms))]
    public void Sending_the_code_needs_user_name_new_password_and_code_but_not_the_email(string user, string password, string code, string email, bool sent)
    {
        var client = OnLogin();
        Recovery(client).EnterCode();
        // One second covers the half-second wait before the code step opens and the half second it
        // takes to grow.
        client.Advance(1);
        Fill(client, CodeStep + "/username", user);
        Fill(client, CodeStep + "/newpass", password);
        Fill(client, CodeStep + "/code", code);
        // The email field belongs to the other step; it is filled to show that its value neither
        // blocks the request nor gets into it.
        Fill(client, EmailStep + "/email", email);

        client.Press(CodeStep + "/send");

        var requests = client.Channel.SentNamed(ToServer.CheckCode).ToList();
        if (sent)
        {
            // Lists are compared in sequence, so the order of the payload keys is checked along
            // with their values.
            Assert.Equal([("c", code), ("p", password), ("u", user)],
                Assert.Single(requests).Payload!.Select(m => (m.Key, m.Value!.GetValue<string>())));
        }
        else
        {
            Assert.Empty(requests);
            AssertMessage(client, "يجب إدخال كافة المعلومات", Red);
        }
        // Sending the code must not set off the email request as well, even when an email has been
        // entered.
        Assert.Empty(client.Channel.SentNamed(ToServer.CheckEmail));
    }

    [Theory]
    [InlineData("t", "تم استبدال كلمة مرور جديدة", true)]
    [InlineData("f", "كود الأمان / اسم المستخدم غير صحيح", false)]
    [InlineData("nouser", "كود الأمان / اسم المستخدم غير صحيح", false)]
    public void The_code_reply_shows_its_message_and_stores_nothing(string s, string text, bool ok)
    {
        // Goes through the whole form, with a password that differs from the stored one, so the
        // success row had a new value it could have saved.
        var client = OnLogin();
        Recovery(client).EnterCode();
        client.Advance(1);
        Fill(client, CodeStep + "/username", "layla");
        Fill(client, CodeStep + "/newpass", "fresh");
        Fill(client, CodeStep + "/code", "4821");
        client.Press(CodeStep + "/send");

        client.Channel.Inject("CheckCode", new() { ["s"] = s });
        client.Advance(0.1);

        AssertMessage(client, text, ok ? Green : Red);
        // Even after "t" the stored password and user name stay as seeded and the login scene
        // stays active, so a successful recovery does not log the user in.
        Assert.Equal(StoredPassword, client.Credentials.Get(PrefKeys.password));
        Assert.Equal("layla", client.Preferences.GetString(PrefKeys.username));
        Assert.Equal("login", client.Scenes.ActiveScene!.Name);
    }

    [Theory]
    [InlineData(EmailStep, 0, recoverypass.CloseEmailStep)]
    [InlineData(CodeStep, 1, recoverypass.CloseCodeStep)]
    public void Back_clears_the_message_and_closes_its_step(string step, int s, string closing)
    {
        var client = OnLogin();
        // The number has to match the step path in the same row: 0 opens the email step, anything
        // else the code step.
        if (s == 0)
            Recovery(client).ForgetPass();
        else
            Recovery(client).EnterCode();
        client.Advance(1);
        client.Get<TextElement>(Panel + "/error").Text = "كود الأمان / اسم المستخدم غير صحيح";

        client.Press(step + "/back");

        // Checked before any time passes: the state changes and the message clears on the press,
        // while the step and the back button need the 0.4 seconds below to disappear.
        Assert.Equal(closing, client.State(Panel));
        Assert.Equal("", client.Text(Panel + "/error"));
        client.Advance(0.4);
        Assert.Equal(Vector3.Zero, client.Find(step)!.Scale);
        Assert.Equal(0, client.Opacity(Panel + "/back"));
    }

    [Theory]
    [InlineData("CheckEmail")]
    [InlineData("CheckCode")]
    public void A_reply_on_a_screen_without_the_panel_changes_nothing(string reply)
    {
        var client = OnLogin();
        client.Load("menu");
        client.Advance(0.1);
        // Taken after the menu has had time to settle, so that loading does not show up as a
        // difference.
        var before = ScreenSnapshot.Take(client.Scenes);

        client.Channel.Inject(reply, new() { ["s"] = "t" });
        // Advances a single frame, enough to deliver the reply while leaving little room for
        // unrelated screen changes.
        client.Advance(1.0 / ClientHarness.Fps);

        Assert.Equal(before, ScreenSnapshot.Take(client.Scenes));
        // Looks for log lines that begin with the reply's name, so a reply that finds no panel
        // must also pass without such an entry.
        Assert.DoesNotContain(client.LogLines, l => l.StartsWith(reply, StringComparison.Ordinal));
    }
}
