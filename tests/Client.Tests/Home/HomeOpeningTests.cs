using Client.Account;
using Client.Core;
using Client.Home;
using Client.Platform;
using Client.Tests.Account;
using Client.Tests.Harness;
using Client.Tests.Platform;
using Protocol;
using Toolkit.Elements;

namespace Client.Tests.Home;

/// <summary>The home opening that a successful login starts: the scene, what it asks the server for, the card.</summary>
public class HomeOpeningTests
{
    /// <summary>
    /// Stops at the moment of the reply, where HomeFixture.LoggedIn runs two seconds on. A test
    /// that needs the state before the opening's requests has to start here.
    /// </summary>
    private static ClientHarness JustLoggedIn(string state, string user, string format = "L", string score = "12.5")
    {
        var client = LoginFixture.OnLogin();
        client.Type(LoginScreen.LoginUsername, user);
        client.Type(LoginScreen.LoginPassword, HomeFixture.Password);
        // Drops whatever was sent up to the login form, so that the messages seen later come from
        // the reply onwards.
        client.Channel.Sent.Clear();
        client.Reply("CLoginF", LoginFixture.LoginReply(state, format).With("score", score));
        return client;
    }

    /// <summary>
    /// Keeps sending order and duplicates, so comparing with an expected array also catches a
    /// request sent twice or in the wrong order. Other messages are ignored.
    /// </summary>
    private static string[] Requests(ClientHarness client) =>
        [.. client.Channel.Sent.Select(s => s.Name).Where(n => n is ToServer.S_GTop10 or ToServer.S_TF or ToServer.checkstate)];

    /// <summary>
    /// A viewer's opening asks for the leaderboard first; a contestant's leaves that request out
    /// and sends the other two in the same order.
    /// </summary>
    [Theory]
    [InlineData("v", "viewer7", new[] { ToServer.S_GTop10, ToServer.S_TF, ToServer.checkstate })]
    [InlineData("p", "6", new[] { ToServer.S_TF, ToServer.checkstate })]
    public void The_opening_loads_the_home_scene_and_half_a_second_later_asks_for_the_programme(string state, string user, string[] expected)
    {
        var client = JustLoggedIn(state, user);

        Assert.Equal(SceneNames.Menu, client.Scenes.ActiveScene!.Name);
        Assert.Empty(Requests(client));
        Assert.False(client.Player.UserLogin);
        Assert.False(client.Player.waitclick);

        // 0.45 seconds is still too early and the next 0.1 makes 0.55, so the two steps bracket
        // the half second. Both login flags must turn true only within that window.
        client.Advance(0.45);
        Assert.Empty(Requests(client));

        client.Advance(0.1);
        Assert.Equal(expected, Requests(client));
        var schedule = Assert.Single(client.Channel.SentNamed(ToServer.S_TF));
        Assert.Equal([("user", user), ("pass", HomeFixture.Password)], LoginFixture.Members(schedule.Payload));
        Assert.Null(Assert.Single(client.Channel.SentNamed(ToServer.checkstate)).Payload);
        Assert.True(client.Player.UserLogin);
        Assert.True(client.Player.waitclick);
        Assert.Equal(MenuScreen.PlayMenu, client.State(MenuScreen.Menu));
        Assert.Equal(MenuScreen.PlayItemMenu, client.State(MenuScreen.TopBar));
    }

    [Fact]
    public void A_viewer_card_shows_the_accounts_name_country_flag_and_score()
    {
        var client = JustLoggedIn("v", "viewer7");
        client.Advance(1);
        var player = client.Player;

        Assert.Equal("viewer7", client.Text(MenuScreen.ProfileName));
        Assert.Equal("12.50", client.Text(MenuScreen.ProfileScore));
        Assert.Equal(player.flag[13], client.Text(MenuScreen.ProfileCountry));
        Assert.Same(player.flagsprite[13], client.Get<PictureElement>(MenuScreen.ProfileFlag).Sprite);
        // Guards the comparison above: an empty table entry would equal an empty label and prove
        // nothing.
        Assert.NotEmpty(player.flag[13]);
    }

    [Fact]
    public void The_card_keeps_its_empty_avatar_until_the_viewers_picture_has_downloaded()
    {
        var client = JustLoggedIn("v", "viewer7");
        client.Advance(1);
        var avatar = client.Get<PictureElement>(MenuScreen.ProfilePicture);
        // Held from before the download, so the end of the test can show that the sprite was
        // really replaced.
        var empty = avatar.Sprite;
        Assert.NotNull(empty?.Path);

        // Answers the viewer's own picture request, picked out by its address. The short advance
        // after it gives the client frames in which to take up the download.
        client.Http.AnswerWhere(FakePictureHttp.IsViewerPicture, HttpReply.Ok(client.Images.EncodePng(PictureFixtures.Numbered(50, 50))));
        client.Advance(0.1);

        Assert.NotNull(client.Player.PlayerPic);
        Assert.Same(client.Player.PlayerPic, avatar.Sprite);
        Assert.NotSame(empty, avatar.Sprite);
    }

    [Fact]
    public void A_contestant_card_without_pictures_yet_keeps_its_empty_avatar_and_flag()
    {
        var client = LoginFixture.OnLogin();
        client.Type(LoginScreen.LoginUsername, "6");
        client.Type(LoginScreen.LoginPassword, HomeFixture.Password);
        client.Reply("CLoginF", LoginFixture.LoginReply("p", "L"));
        client.Advance(1);
        // Home again, loaded afresh, while neither picture is known.
        client.Player.PlayersPic[5] = null;
        client.Player.PlayersCountryPic[1] = null;
        client.Load(SceneNames.Wait);
        client.Reply("menu", new() { ["nm"] = "1", ["s"] = "3" });
        client.Advance(1);

        Assert.Equal("pictures/login/avatar-empty.png", client.Get<PictureElement>(MenuScreen.ProfilePicture).Sprite?.Path);
        Assert.Equal("pictures/home/flag-empty.png", client.Get<PictureElement>(MenuScreen.ProfileFlag).Sprite?.Path);
    }

    /// <summary>
    /// The third decimal is rounded, 7.005 giving 07.01, and two leading digits are a minimum:
    /// 1234.5 keeps all four.
    /// </summary>
    [Theory]
    [InlineData("5.5", "05.50")]
    [InlineData("0", "00.00")]
    [InlineData("7.005", "07.01")]
    [InlineData("1234.5", "1234.50")]
    public void The_viewers_score_has_at_least_two_digits_before_and_two_after_the_point(string score, string shown)
    {
        var client = JustLoggedIn("v", "viewer7", score: score);
        client.Advance(1);

        Assert.Equal(shown, client.Text(MenuScreen.ProfileScore));
    }

    /// <summary>
    /// In format "L" the country and flag belong to the team, (number - 1) / 4, so 16 gives team
    /// index 3. In format "T" each contestant has his own, and the -1 is never used as an index.
    /// </summary>
    [Theory]
    [InlineData("1", "L", 0)]
    [InlineData("6", "L", 1)]
    [InlineData("16", "L", 3)]
    [InlineData("3", "T", -1)]
    public void A_contestant_card_shows_the_contestant_whose_number_is_the_user_name(string user, string format, int team)
    {
        var client = JustLoggedIn("p", user, format);
        client.Advance(1);
        var player = client.Player;
        var k = int.Parse(user);
        var (name, country, flag) = format == "T"
            ? (player.PlayersNameM[k - 1], player.PlayersCountryM[k - 1], player.PlayersCountryPicM[k - 1])
            : (player.PlayersName[k - 1], player.PlayersCountry[team], player.PlayersCountryPic[team]);

        Assert.NotEmpty(name);
        Assert.NotEmpty(country);
        Assert.NotNull(flag);
        Assert.Equal(name, client.Text(MenuScreen.ProfileName));
        Assert.Equal(country, client.Text(MenuScreen.ProfileCountry));
        Assert.Same(flag, client.Get<PictureElement>(MenuScreen.ProfileFlag).Sprite);
        // A contestant's card has no score of its own.
        Assert.Equal("", client.Text(MenuScreen.ProfileScore));
    }

    /// <summary>
    /// 0 and 17 lie just outside the numbers 1 to 16, and the last name does not parse at all. The
    /// bad name must only cost the card: the requests still go out and the top bar still reaches
    /// its state.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("17")]
    [InlineData("خالد")]
    public void A_contestant_user_name_that_is_no_contestant_number_leaves_the_card_empty_and_the_opening_whole(string user)
    {
        var client = JustLoggedIn("p", user);
        client.Advance(1);

        Assert.Equal("", client.Text(MenuScreen.ProfileName));
        Assert.Contains($"profile: no contestant {user}", client.LogLines);
        Assert.Equal([ToServer.S_TF, ToServer.checkstate], Requests(client));
        Assert.Equal(MenuScreen.PlayItemMenu, client.State(MenuScreen.TopBar));
    }
}
