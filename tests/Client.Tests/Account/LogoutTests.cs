using Protocol;
using System.Text.Json.Nodes;
using Client.Core;
using Client.Tests.Harness;
using Toolkit.Elements;

namespace Client.Tests.Account;

public class LogoutTests
{
    private const string StoredUser = "12";
    private const string StoredPassword = "pw-ليلى";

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
        var clicks = client.Audio.Started("sounds/click.wav");

        client.Player.logout();

        Assert.Equal(clicks + 1, client.Audio.Started("sounds/click.wav"));

        var sent = Assert.Single(client.Channel.SentNamed(ToServer.S_SLF));
        Assert.Equal([("user", StoredUser), ("pass", StoredPassword)], sent.Payload!.Select(m => (m.Key, m.Value!.GetValue<string>())));
        Assert.Equal("menu", client.Scenes.ActiveScene!.Name);
    }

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

        client.Advance(0.6);
        Assert.Equal(StoredUser, client.Get<InputField>("Canvas/Login/Username").Text);
        Assert.Equal(StoredPassword, client.Get<InputField>("Canvas/Login/Password").Text);
        Assert.Empty(client.Channel.SentNamed(ToServer.S_LoginF));
    }

    [Fact]
    public void The_login_opening_starts_half_a_second_after_the_login_scene_loads()
    {
        var client = LoggedInOnHome();
        client.Channel.Inject("CLogoutF");
        client.Advance(1.0 / ClientHarness.Fps);
        var loaded = client.Now;
        var username = new ChangeRecorder<string>(client, () => client.Get<InputField>("Canvas/Login/Username").Text);

        username.RunTo(loaded + 1);

        var (time, value) = Assert.Single(username.Changes.Skip(1));
        Assert.Equal(StoredUser, value);
        Assert.Equal(0.5, Math.Round(time - loaded, 1));
    }
}
