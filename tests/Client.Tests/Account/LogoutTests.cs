/*
 * Covers both halves of a logout: the request the viewer makes from the home screen, and the
 * server replies that end the session and bring back the login scene. The tests inject those
 * replies straight into the channel and advance the client so that they are handled. The stored
 * account must survive a logout and fill the login fields again, while the profile held by the
 * player object must be wiped, even when its picture is still downloading.
 */
using System.Text.Json.Nodes;
using Client.Core;
using Client.Platform;
using Client.Tests.Harness;
using Protocol;
using Toolkit.Elements;

namespace Client.Tests.Account;

public class LogoutTests
{
    private const string StoredUser = "12";
    private const string StoredPassword = "pw-ليلى";

    /// <summary>
    /// The account is stored before Start. The logged-in flag is set by hand rather than through a
    /// login, so no S_LoginF goes out and the tests can check for its absence.
    /// </summary>
    private static ClientHarness LoggedInOnHome()
    {
        var client = new ClientHarness();
        client.Preferences.SetString(PrefKeys.username, StoredUser);
        client.Credentials.Set(PrefKeys.password, StoredPassword);
        client.Start();
        client.Load("menu");
        client.Player.UserLogin = true;
        client.Advance(0.1);
        return client;
    }

    [Fact]
    public void Logout_clicks_and_sends_the_stored_credentials_in_order()
    {
        var client = LoggedInOnHome();
        // Counted beforehand, so that only the click made by logout itself is measured.
        var clicks = client.Audio.Started("sounds/click.wav");

        client.Player.logout();

        Assert.Equal(clicks + 1, client.Audio.Started("sounds/click.wav"));

        var sent = Assert.Single(client.Channel.SentNamed(ToServer.S_SLF));
        // GetValue<string> throws on a JSON number, so the user "12" must travel as text. The
        // pairs are compared in order, user before pass.
        Assert.Equal([("user", StoredUser), ("pass", StoredPassword)], sent.Payload!.Select(m => (m.Key, m.Value!.GetValue<string>())));
        // Asking does not leave the home screen; the scene changes when the server's reply is
        // handled.
        Assert.Equal("menu", client.Scenes.ActiveScene!.Name);
    }

    /// <summary>
    /// "CLogoutF" ends the session with no payload and with any state alike, while the password
    /// reply does so through its state "nocredit".
    /// </summary>
    public static TheoryData<string, JsonObject?> Endings => new()
    {
        { "CLogoutF", null },
        { "CLogoutF", new JsonObject { ["state"] = "anything" } },
        { "CheckEditPassViewers", new JsonObject { ["state"] = "nocredit" } },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_forced_logout_returns_to_the_login_scene_with_the_credentials_kept_and_prefilled(string reply, JsonObject? payload)
    {
        var client = LoggedInOnHome();

        client.Channel.Inject(reply, payload);
        client.Advance(0.1);

        Assert.Equal("login", client.Scenes.ActiveScene!.Name);
        Assert.False(client.Player.UserLogin);
        Assert.Equal(StoredUser, client.Preferences.GetString(PrefKeys.username));
        Assert.Equal(StoredPassword, client.Credentials.Get(PrefKeys.password));

        // The fields are filled half a second after the scene loads, so checking them straight
        // after the scene change would be too early.
        client.Advance(0.6);
        Assert.Equal(StoredUser, client.Get<InputField>("Canvas/Login/Username").Text);
        Assert.Equal(StoredPassword, client.Get<InputField>("Canvas/Login/Password").Text);
        Assert.Empty(client.Channel.SentNamed(ToServer.S_LoginF));
    }

    /// <summary>A viewer on the home screen whose own picture has arrived, or is still on its way.</summary>
    private static ClientHarness ViewerOnHome(bool pictureArrived)
    {
        var client = Home.HomeFixture.LoggedIn();
        if (pictureArrived)
        {
            client.Http.AnswerWhere(FakePictureHttp.IsViewerPicture, HttpReply.Ok(new Desktop.Platform.Pictures.SkiaImageService().EncodeJpeg(Platform.PictureFixtures.Numbered(300, 100), 90)));
            client.Advance(0.1);
            // Guards the setup: had the picture never arrived, the later check that it is gone
            // would pass without proving anything.
            Assert.NotNull(client.Player.PlayerPic);
        }
        return client;
    }

    /// <summary>
    /// The rows with false leave the picture request open across the logout, so the answer arrives
    /// when its viewer is already gone.
    /// </summary>
    public static TheoryData<string, JsonObject?, bool> EndingsWithPicture => new()
    {
        { "CLogoutF", null, true },
        { "CLogoutF", null, false },
        { "CheckEditPassViewers", new JsonObject { ["state"] = "nocredit" }, true },
        { "CheckEditPicViewers", new JsonObject { ["state"] = "nocredit" }, false },
    };

    [Theory]
    [MemberData(nameof(EndingsWithPicture))]
    public void Logging_out_forgets_the_own_profile_so_the_next_viewer_never_sees_it(string reply, JsonObject? payload, bool pictureArrived)
    {
        var client = ViewerOnHome(pictureArrived);

        client.Channel.Inject(reply, payload);
        client.Advance(0.1);
        if (!pictureArrived)
        {
            // The first viewer's picture comes only now, after the logout.
            client.Http.AnswerWhere(FakePictureHttp.IsViewerPicture, HttpReply.Ok(new Desktop.Platform.Pictures.SkiaImageService().EncodePng(Platform.PictureFixtures.Numbered(64, 64))));
            client.Advance(0.1);
        }

        var player = client.Player;
        Assert.Equal("login", client.Scenes.ActiveScene!.Name);
        // In the late rows this also proves that a picture arriving after the logout is not put
        // back into the player.
        Assert.Equal((null, null, null), (player.PlayerPic, player.PlayerCountryPic, player.picRigesterconvert));
        Assert.Equal(("", "", "", 0f), (player.PlayerName, player.PlayerCountry, player.picname, player.PlayerScore));

        // The next viewer's picture does not come: the card keeps its empty avatar.
        client.Advance(0.6);
        client.Type(Client.Account.LoginScreen.LoginUsername, "viewer8");
        client.Type(Client.Account.LoginScreen.LoginPassword, "pw");
        client.Reply("CLoginF", LoginFixture.LoginReply("v", "L"));
        client.Advance(2);
        // With the second download failing, anything other than the empty avatar on the card could
        // only be left over from the first viewer.
        client.Http.AnswerWhere(FakePictureHttp.IsViewerPicture, HttpReply.Failed("picture server answered 404 Not Found"));
        client.Advance(0.1);
        Assert.Null(player.PlayerPic);
        Assert.Equal("pictures/login/avatar-empty.png", client.Get<PictureElement>(Client.Home.MenuScreen.ProfilePicture).Sprite?.Path);
    }

    [Fact]
    public void The_login_opening_starts_half_a_second_after_the_login_scene_loads()
    {
        var client = LoggedInOnHome();
        client.Channel.Inject("CLogoutF");
        // One frame is enough for the reply to load the login scene, which makes the time read
        // next the moment of loading.
        client.Advance(1.0 / ClientHarness.Fps);
        var loaded = client.Now;
        var username = new ChangeRecorder<string>(client, () => client.Get<InputField>("Canvas/Login/Username").Text);

        username.RunTo(loaded + 1);

        // The first recorded entry is skipped and exactly one may follow, so the name must appear
        // in a single step.
        var (time, value) = Assert.Single(username.Changes.Skip(1));
        Assert.Equal(StoredUser, value);
        // Rounding to a tenth allows for the length of a frame: a change 0.52 seconds after
        // loading still counts as 0.5.
        Assert.Equal(0.5, Math.Round(time - loaded, 1));
    }
}
