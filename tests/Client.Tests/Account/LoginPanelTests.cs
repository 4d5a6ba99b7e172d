/*
 * Checks the switching between the login and registration panels and the showing and hiding of the
 * two consent panels, as animation states over time. Each test starts from OnLogin, where the
 * opening animations are over, then presses buttons or calls the relay and advances the harness
 * clock to chosen moments. A switch has two stages: the open panel and the backdrop play in
 * reverse, and about 0.6 s later the other panel opens. Checks made straight after a press
 * therefore see the closing stage, and later ones the opening.
 */
using System.Numerics;
using Client.Account;
using Client.Core;
using Client.Tests.Harness;
using Protocol;
using Toolkit.Elements;
using static Client.Tests.Account.LoginFixture;

namespace Client.Tests.Account;

public class LoginPanelTests
{
    /// <summary>
    /// The backdrop has states of its own for each panel, so a switch must move it together with
    /// the panel.
    /// </summary>
    private const string Withe = "Canvas/withe";
    private const string Register = "Canvas/Register";
    private const string PrivacyError = "Canvas/Register/PrivacyError";
    private const string PrivacyCheck = "Canvas/Register/privacy/PrivacyCheck";

    [Fact]
    public void The_backdrop_opens_with_the_login_panel()
    {
        var client = OnLogin();

        Assert.Equal("play white login", client.State(Withe));
        // A closed registration panel is scaled to zero, while the login panel is judged by its
        // opacity.
        Assert.Equal(Vector3.Zero, client.Find(Register)!.Scale);
    }

    [Fact]
    public void Register_closes_the_login_panel_then_opens_the_registration_panel_with_a_fresh_form()
    {
        var client = OnLogin();
        client.Reply("CLoginF", new() { ["state"] = "islogin" });
        var relay = client.Get<loginB>("Canvas");
        // The button, the check box and the message are put out of their starting state by hand,
        // so the checks after the press prove a reset and not merely untouched defaults.
        relay.RegisterButton!.Interactable = false;
        client.Get<Toggle>(PrivacyCheck).IsOn = true;
        client.Get<TextElement>(PrivacyError).Text = "old";

        client.Press("Canvas/Login/gotoRegister");
        var pressedAt = client.Now;

        Assert.Equal("reverse speed white login", client.State(Withe));
        Assert.Equal("reverse speed login", client.State(LoginScreen.Login));
        Assert.False(client.Find("Canvas/Login/forgetpass")!.ActiveSelf);
        Assert.False(client.TextShown(LoginScreen.ErrorLogin));
        Assert.False(client.TextShown(LoginScreen.ErrorRigester));
        Assert.False(client.TextShown(PrivacyError));
        Assert.Equal("", client.Text(PrivacyError));
        Assert.True(relay.RegisterButton.Interactable);
        Assert.False(client.Get<Toggle>(PrivacyCheck).IsOn);

        // The two times bracket the change at about 0.6 s: at 0.58 s the login panel is still
        // closing, at 0.62 s the registration panel is already opening.
        client.AdvanceTo(pressedAt + 0.58);
        Assert.Equal("reverse speed login", client.State(LoginScreen.Login));
        client.AdvanceTo(pressedAt + 0.62);
        Assert.Equal("play white register", client.State(Withe));
        Assert.Equal("play register", client.State(Register));
        client.Advance(1);
        Assert.Equal(Vector3.One, client.Find(Register)!.Scale);
        Assert.Equal(1f, client.Opacity(Register), 3);
        Assert.Equal(0f, client.Opacity(LoginScreen.Login), 3);
    }

    [Fact]
    public void Back_to_login_closes_the_registration_panel_then_opens_the_login_panel()
    {
        var client = OnLogin();
        client.Press("Canvas/Login/gotoRegister");
        // Long enough for the closing stage of about 0.6 s and the opening after it, so the way
        // back starts from a panel at rest.
        client.Advance(1.5);
        // Shown by hand, so that the check after the press sees it being hidden.
        client.Get<TextElement>(LoginScreen.ErrorRigester).Enabled = true;

        client.Press("Canvas/Register/gotoLogin");
        var pressedAt = client.Now;

        Assert.Equal("reverse speed white register", client.State(Withe));
        Assert.Equal("reverse speed register", client.State(Register));
        Assert.False(client.TextShown(LoginScreen.ErrorRigester));
        client.AdvanceTo(pressedAt + 0.62);
        Assert.Equal("play white login", client.State(Withe));
        Assert.Equal(LoginScreen.PlayLogin, client.State(LoginScreen.Login));
        client.Advance(1);
        Assert.Equal(Vector3.Zero, client.Find(Register)!.Scale);
        Assert.Equal(1f, client.Opacity(LoginScreen.Login), 3);
    }

    [Fact]
    public void Turning_back_during_a_switch_leaves_only_the_login_panel_open()
    {
        var client = OnLogin();
        client.Press("Canvas/Login/gotoRegister");
        // Halfway through the first stage, before the registration panel would open. The second
        // press and the turn back both arrive while that opening is still pending.
        client.Advance(0.3);
        client.Press("Canvas/Login/gotoRegister");
        // The button for going back sits on the registration panel, which has not opened yet, so
        // the relay's method is called directly.
        client.Get<loginB>("Canvas").gotoLogin();
        // Runs well past the moment when either press would have opened the registration panel, so
        // an opening that was not cancelled would show in the checks.
        client.Advance(2);

        Assert.Equal(LoginScreen.PlayLogin, client.State(LoginScreen.Login));
        Assert.Equal(Vector3.Zero, client.Find(Register)!.Scale);
        Assert.Equal("play white login", client.State(Withe));
    }

    [Theory]
    [InlineData("Canvas/privacy login", "PrivacyLoginShow", "PrivacyLoginBackB")]
    [InlineData("Canvas/privacy register", "PrivacyRegisterShow", "PrivacyRegisterBackB")]
    public void A_consent_panel_shows_at_once_and_hides_after_its_closing(string panel, string show, string back)
    {
        var client = OnLogin();
        var relay = client.Get<loginB>("Canvas");
        // Looks the method up by name, so it must stay public and without overloads. Renaming it
        // on loginB still compiles, but GetMethod then returns null and the test fails when it
        // runs.
        void Call(string action) => typeof(loginB).GetMethod(action)!.Invoke(relay, null);

        Call(show);
        Assert.True(client.Find(panel)!.ActiveSelf);
        client.Advance(0.5);
        Assert.Equal(1f, client.Opacity(panel + "/card"), 3);

        Call(back);
        // The panel must stay active while its closing plays, since an inactive one would vanish
        // at once; it is switched off by the end of the next half second.
        Assert.True(client.Find(panel)!.ActiveSelf);
        client.Advance(0.5);
        Assert.False(client.Find(panel)!.ActiveSelf);

        // Opened again while it closes, it stays open.
        Call(show);
        client.Advance(0.5);
        Call(back);
        client.Advance(0.1);
        Call(show);
        // Waits longer than a whole closing takes, so a switch-off left over from the interrupted
        // closing would have hidden the panel by now.
        client.Advance(1);
        Assert.True(client.Find(panel)!.ActiveSelf);
        Assert.Equal(1f, client.Opacity(panel + "/card"), 3);
    }

    [Fact]
    public void A_consent_panel_takes_no_tap_once_its_closing_has_started()
    {
        var client = OnLogin();
        client.Type(LoginScreen.LoginUsername, "nour");
        client.Type(LoginScreen.LoginPassword, "pw");
        client.Get<loginB>("Canvas").PrivacyLoginShow();
        client.Advance(0.5);

        client.Tap("Canvas/privacy login/card/back");
        // Falls inside the closing, between the tap on back and the moment the panel is switched
        // off.
        client.Advance(0.1);
        client.Tap("Canvas/privacy login/card/accept");
        client.Advance(0.5);

        Assert.Empty(client.Channel.SentNamed(ToServer.S_PrivayAacceptedF));
        Assert.False(client.Find("Canvas/privacy login")!.ActiveSelf);

        // Shown again, it takes taps again.
        client.Get<loginB>("Canvas").PrivacyLoginShow();
        client.Advance(0.5);
        // The same tap on the same path now sends one request, which shows that the earlier empty
        // result came from the closing and not from a tap that could never land.
        client.Tap("Canvas/privacy login/card/accept");
        Assert.Single(client.Channel.SentNamed(ToServer.S_PrivayAacceptedF));
    }

    [Fact]
    public void The_terms_link_of_the_registration_panel_opens_the_terms_and_its_close_button_closes_them()
    {
        var client = OnLogin();
        client.Press("Canvas/Login/gotoRegister");
        // The terms link lies on the registration panel, so the switch must be complete before it
        // is pressed.
        client.Advance(1.5);

        client.Press("Canvas/Register/privacy/terms");
        client.Advance(0.5);
        Assert.True(client.Find("Canvas/privacy register")!.ActiveSelf);
        Assert.True(client.Get<ScrollView>("Canvas/privacy register/card/terms").MaxOffset().Y > 0, "the terms fit without scrolling: the scroll view is not needed or mis-sized");

        client.Press("Canvas/privacy register/card/close");
        client.Advance(0.5);
        Assert.False(client.Find("Canvas/privacy register")!.ActiveSelf);
    }
}
