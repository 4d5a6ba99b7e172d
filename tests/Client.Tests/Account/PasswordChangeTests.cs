/*
 * Checks the password panel on the home screen from the save button to the stored credential, and
 * the about panel's closing. Most tests open the panel, type into both fields, press save, then
 * inject a CheckEditPassViewers reply and advance the client to have it handled. The order
 * matters: the password to store is fixed when save is pressed, and a success reply without an
 * earlier save changes nothing. The credential store can be locked to make the storing fail.
 */
using System.Numerics;
using Client.Core;
using Client.Home;
using Client.Tests.Harness;
using Protocol;
using Toolkit.Elements;

namespace Client.Tests.Account;

public class PasswordChangeTests
{
    private const string StoredUser = "layla";
    private const string StoredPassword = "old-secret";

    /// <summary>A logged-in viewer on the home screen with the password panel open.</summary>
    private static ClientHarness OnHomeWithPanelOpen()
    {
        var client = new ClientHarness();
        client.Preferences.SetString(PrefKeys.username, StoredUser);
        client.Credentials.Set(PrefKeys.password, StoredPassword);
        client.Start();
        client.Load("menu");
        client.Advance(0.1);
        // The panel is opened by playing its animation state directly, and the half second after
        // it lets the panel reach full size.
        client.Player.PlayState(MenuScreen.PopUp, MenuScreen.PlayEditPass);
        client.Advance(0.5);
        return client;
    }

    /// <summary>
    /// Sets the text of both fields directly, replacing whatever they held.
    /// </summary>
    private static void Type(ClientHarness client, string current, string next)
    {
        client.Get<InputField>(MenuScreen.EditPassCurrent).Text = current;
        client.Get<InputField>(MenuScreen.EditPassNew).Text = next;
    }

    private static TextElement MessageLine(ClientHarness client) => client.Get<TextElement>(MenuScreen.EditPassMessage);

    /// <summary>
    /// The rows with empty fields are sent like the others: the client does not check the
    /// passwords, it leaves that to the server.
    /// </summary>
    [Theory]
    [InlineData("old-secret", "new-secret")]
    [InlineData("", "new-secret")]
    [InlineData("old-secret", "")]
    [InlineData("", "")]
    [InlineData("كلمة قديمة", "كلمة جديدة")]
    public void Saving_sends_the_stored_user_and_both_fields_as_typed_and_hides_the_message_line(string current, string next)
    {
        var client = OnHomeWithPanelOpen();
        Type(client, current, next);
        // Shown first, as if left over from an earlier reply, so that the press can be seen to
        // hide it.
        MessageLine(client).Enabled = true;

        client.Press(MenuScreen.EditPass + "/save");

        var sent = Assert.Single(client.Channel.SentNamed(ToServer.SetEditPassViewers));
        Assert.Equal(
            [("user", StoredUser), ("pass", current), ("newpass", next)],
            sent.Payload!.Select(m => (m.Key, m.Value!.GetValue<string>())));
        Assert.False(MessageLine(client).Enabled);
    }

    /// <summary>
    /// Says which password the credential store should hold after the reply: the one from before or
    /// the one just sent.
    /// </summary>
    public enum Stored { Old, New }

    /// <summary>
    /// A null message means that the line stays hidden and empty. In the second row an empty new
    /// password is accepted by the server, so the empty string replaces the old password in the
    /// store.
    /// </summary>
    [Theory]
    [InlineData("true", "new-secret", "تمّ التغيير بنجاح", Stored.New)]
    [InlineData("true", "", "تمّ التغيير بنجاح", Stored.New)]
    [InlineData("nouser", "new-secret", "اسم المستخدم غير موجود", Stored.Old)]
    [InlineData("false", "new-secret", null, Stored.Old)]
    [InlineData("wrongpass", "new-secret", null, Stored.Old)]
    [InlineData("", "new-secret", null, Stored.Old)]
    public void The_reply_shows_its_message_and_only_success_stores_the_new_password(string state, string next, string? message, Stored stored)
    {
        var client = OnHomeWithPanelOpen();
        Type(client, StoredPassword, next);
        // Needed before the reply, because a success that answers no request stores nothing.
        client.Press(MenuScreen.EditPass + "/save");

        client.Channel.Inject("CheckEditPassViewers", new() { ["state"] = state });
        client.Advance(0.1);

        var line = MessageLine(client);
        Assert.Equal(message is not null, line.Enabled);
        Assert.Equal(message ?? "", line.Text);
        Assert.Equal(stored == Stored.New ? next : StoredPassword, client.Credentials.Get(PrefKeys.password));
        Assert.Equal(StoredUser, client.Preferences.GetString(PrefKeys.username));
        Assert.Equal("menu", client.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Success_stores_the_password_that_was_sent_even_if_the_field_changed_since()
    {
        var client = OnHomeWithPanelOpen();
        Type(client, StoredPassword, "sent-one");
        client.Press(MenuScreen.EditPass + "/save");
        // The server accepted "sent-one", so storing the field's present text would keep a
        // password that does not work.
        client.Get<InputField>(MenuScreen.EditPassNew).Text = "typed-after";

        client.Channel.Inject("CheckEditPassViewers", new() { ["state"] = "true" });
        client.Advance(0.1);

        Assert.Equal("sent-one", client.Credentials.Get(PrefKeys.password));
    }

    [Fact]
    public void When_the_credential_store_fails_the_success_says_so_and_the_old_password_is_not_prefilled_again()
    {
        var client = OnHomeWithPanelOpen();
        Type(client, StoredPassword, "new-secret");
        client.Press(MenuScreen.EditPass + "/save");
        // Locked only after the request has gone out, so the failure falls on storing the new
        // password.
        client.Credentials.Locked = true;

        client.Channel.Inject("CheckEditPassViewers", new() { ["state"] = "true" });
        client.Advance(0.1);

        Assert.True(MessageLine(client).Enabled);
        Assert.Equal("تمّ التغيير، لكن لم تُحفظ كلمة المرور", MessageLine(client).Text);
        // The failed store must be dealt with inside the reply's handling and logged as its own
        // line, not end the whole reply with an error.
        Assert.DoesNotContain(client.LogLines, l => l.Contains("CheckEditPassViewers failed", StringComparison.Ordinal));
        Assert.Contains(client.LogLines, l => l.StartsWith("password not stored: IOException", StringComparison.Ordinal));
        client.Credentials.Locked = false;
        // The server no longer accepts the old password, so no entry at all is better than one
        // that would be filled in at the next login.
        Assert.False(client.Credentials.Secrets.ContainsKey(PrefKeys.password), "the old password, no longer valid, stays stored");
    }

    [Fact]
    public void A_success_reply_to_no_request_stores_nothing()
    {
        var client = OnHomeWithPanelOpen();
        Type(client, StoredPassword, "never-sent");

        client.Channel.Inject("CheckEditPassViewers", new() { ["state"] = "true" });
        client.Advance(0.1);

        Assert.Equal(StoredPassword, client.Credentials.Get(PrefKeys.password));
        Assert.False(MessageLine(client).Enabled);
    }

    [Fact]
    public void Back_hides_the_message_line_and_closes_the_panel_with_its_backdrop()
    {
        var client = OnHomeWithPanelOpen();
        // Full size and a visible backdrop are checked first, so that the zeros at the end show a
        // real change.
        Assert.Equal(Vector3.One, client.Find(MenuScreen.EditPass)!.Scale);
        Assert.Equal(1, client.Opacity(Player.PopUpPath + "/back"));
        MessageLine(client).Enabled = true;

        client.Press(MenuScreen.EditPass + "/back");

        Assert.False(MessageLine(client).Enabled);
        // The closing state is set at once by the press, but size and opacity reach zero only
        // after the animation has run.
        Assert.Equal(MenuScreen.ReverseEditPass, client.State(Player.PopUpPath));
        client.Advance(0.5);
        Assert.Equal(Vector3.Zero, client.Find(MenuScreen.EditPass)!.Scale);
        Assert.Equal(0, client.Opacity(Player.PopUpPath + "/back"));
        Assert.Equal(Vector3.Zero, client.Find(Player.ServerErrorPath)!.Scale);
    }

    /// <summary>
    /// A sound effect setting of 0 means that clicks are heard and 1 that they are silent. The last
    /// row repeats the first button with the setting at 1.
    /// </summary>
    [Theory]
    [InlineData("Canvas/pop up/edit pass/save", 0)]
    [InlineData("Canvas/pop up/edit pass/back", 0)]
    [InlineData("Canvas/about/card/ok", 0)]
    [InlineData("Canvas/pop up/edit pass/save", 1)]
    public void Each_panel_button_clicks_unless_sound_effects_are_off(string button, int soundEffectSetting)
    {
        var client = OnHomeWithPanelOpen();
        // Opened on top of the password panel, so that one setup serves the buttons of both
        // panels.
        client.Player.PlayState(MenuScreen.About, MenuScreen.PlayAbout);
        client.Advance(0.5);
        client.Preferences.SetInt(PrefKeys.SoundEffect, soundEffectSetting);
        // Taken after the setup, so that only the click of the tested button counts.
        var before = client.Audio.Started("sounds/click.wav");

        client.Press(button);

        Assert.Equal(soundEffectSetting == 0 ? 1 : 0, client.Audio.Started("sounds/click.wav") - before);
    }

    [Fact]
    public void The_about_panel_closes_from_its_button()
    {
        var client = OnHomeWithPanelOpen();
        client.Player.PlayState(MenuScreen.About, MenuScreen.PlayAbout);
        client.Advance(0.5);
        Assert.Equal(Vector3.One, client.Find(MenuScreen.About + "/card")!.Scale);

        client.Press(MenuScreen.About + "/card/ok");

        // As with the password panel, the state changes with the press and the size follows within
        // half a second.
        Assert.Equal(MenuScreen.ReverseAbout, client.State(MenuScreen.About));
        client.Advance(0.5);
        Assert.Equal(Vector3.Zero, client.Find(MenuScreen.About)!.Scale);
        Assert.Equal(0, client.Opacity(MenuScreen.About + "/back"));
    }
}
