/*
 * Sends "menu" and "wait" events to the client and checks the scene, the state line and the
 * requests that follow. What an event does depends on the active scene: on the home screen it only
 * updates the line, while elsewhere "menu" loads the home screen and refreshes it, and "wait" on a
 * match screen loads the waiting scene. Tests reach a scene with Load and clear the channel where
 * requests are counted, so that login traffic stays out of the result.
 */
using System.Text.Json.Nodes;
using Client.Core;
using Client.Home;
using Client.Tests.Account;
using Client.Tests.Harness;
using Protocol;

namespace Client.Tests.Home;

/// <summary>"menu" and "wait": the state line on the home screen, the home refresh, and the waiting scene.</summary>
public class ProgrammeStateTests
{
    private static JsonObject Menu(string nm, string s) => new() { ["nm"] = nm, ["s"] = s };

    private static JsonObject Wait(string n, string nm, string s) => new() { ["n"] = n, ["nm"] = nm, ["s"] = s };

    /// <summary>
    /// Keeps the names of the three home refresh requests in the order they were sent and drops
    /// other traffic, so tests can compare both the choice and the sequence.
    /// </summary>
    private static string[] Sent(ClientHarness client) =>
        [.. client.Channel.Sent.Select(e => e.Name).Where(n => n is ToServer.S_TF or ToServer.S_GTop10 or ToServer.TimePlayer)];

    [Fact]
    public void A_menu_event_on_the_home_screen_sets_the_state_line_and_plays_its_state()
    {
        var client = HomeFixture.LoggedIn();
        client.Channel.Sent.Clear();

        client.Reply("menu", Menu("2", "1"));

        Assert.Equal(" تجری الآن المسابقة 2", client.Text(MenuScreen.StateText));
        // The line's state plays alongside the panel's own: State still gives PlayMenu below. The
        // empty request list shows that an event on the home screen starts no refresh.
        Assert.True(client.Plays(MenuScreen.Menu, MenuScreen.ShowState));
        Assert.Equal(MenuScreen.PlayMenu, client.State(MenuScreen.Menu));
        Assert.Empty(Sent(client));
        Assert.Equal(SceneNames.Menu, client.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_pair_outside_the_table_leaves_the_line_and_plays_nothing()
    {
        // The line is read before the event, because a pair with no text must leave whatever stood
        // there and not blank it.
        var client = HomeFixture.LoggedIn(format: "T");
        var line = client.Text(MenuScreen.StateText);

        client.Reply("menu", Menu("3", "0"));

        Assert.Equal(line, client.Text(MenuScreen.StateText));
        Assert.False(client.Plays(MenuScreen.Menu, MenuScreen.ShowState));
    }

    [Fact]
    public void The_home_opening_after_a_state_line_still_shows_the_whole_home_panel()
    {
        // The reply to the opening's "checkstate" arrives while the panel still fades in: its state snaps the panel whole.
        var client = LoginFixture.OnLogin();
        client.Type(Client.Account.LoginScreen.LoginUsername, HomeFixture.ViewerName);
        client.Type(Client.Account.LoginScreen.LoginPassword, HomeFixture.Password);
        client.Reply("CLoginF", LoginFixture.LoginReply("v", "L"));
        // Stops 0.55 seconds after the login reply, in the middle of the fade. The further second
        // lets the opening run out, so a fade that went on from a partial opacity and stuck there
        // would be caught.
        client.Advance(0.55);

        client.Reply("menu", Menu("1", "0"));
        client.Advance(1);

        Assert.Equal(1, client.Opacity(MenuScreen.Menu));
        Assert.Equal(1, client.Opacity(MenuScreen.Middle));
    }

    /// <summary>
    /// A viewer's refresh asks for the schedule and then the leaderboard; a contestant's asks only
    /// for TimePlayer. The array order is part of the check.
    /// </summary>
    [Theory]
    [InlineData("v", new[] { ToServer.S_TF, ToServer.S_GTop10 })]
    [InlineData("p", new[] { ToServer.TimePlayer })]
    public void A_menu_event_elsewhere_brings_the_home_screen_back_up_to_date(string role, string[] requests)
    {
        var client = HomeFixture.LoggedIn(role, role == "p" ? "6" : HomeFixture.ViewerName);
        client.Load(SceneNames.Wait);
        client.Advance(0.1);
        client.Channel.Sent.Clear();

        // The scene changes while the reply is handled, before the clock moves; the top bar's
        // state and the requests come later. The pair "1", "3" announces the wait for contest 2,
        // so the number shown is one above nm.
        client.Reply("menu", Menu("1", "3"));
        Assert.Equal(SceneNames.Menu, client.Scenes.ActiveScene!.Name);
        client.Advance(0.55);
        Assert.Equal(MenuScreen.PlayItemMenu, client.State(MenuScreen.TopBar));
        // Brings the total to 2.55 seconds, enough for the leaderboard request that follows the
        // schedule by two.
        client.Advance(2);

        Assert.Equal(requests, Sent(client));
        Assert.Equal(" بانتظار بدایة المسابقة 2", client.Text(MenuScreen.StateText));
        Assert.NotEqual("", client.Text(MenuScreen.ProfileName));
    }

    [Fact]
    public void The_viewers_refresh_asks_for_the_leaderboard_two_seconds_after_the_schedule()
    {
        var client = HomeFixture.LoggedIn();
        client.Load(SceneNames.Wait);
        client.Channel.Sent.Clear();

        client.Reply("menu", Menu("1", "0"));
        client.Advance(3);

        var schedule = client.Channel.SentNamed(ToServer.S_TF).Single().Time;
        var board = client.Channel.SentNamed(ToServer.S_GTop10).Single().Time;
        // Requests go out on frames, so the gap can miss two seconds by a little; the range allows
        // for that without letting a missing delay pass.
        Assert.InRange(board - schedule, 1.98, 2.05);
    }

    [Fact]
    public void Events_before_login_or_while_paused_are_dropped()
    {
        var loggedOut = LoginFixture.OnLogin();
        loggedOut.Reply("menu", Menu("1", "1"));
        loggedOut.Reply("wait", Wait("q1", "1", "1"));
        Assert.Equal(SceneNames.Login, loggedOut.Scenes.ActiveScene!.Name);

        var paused = HomeFixture.LoggedIn();
        // VsEnd is a scene that either event would leave if it were handled, so staying on it
        // shows that both were dropped.
        paused.Load(SceneNames.VsEnd);
        paused.Player.isPaused = true;
        paused.Reply("menu", Menu("1", "1"));
        paused.Reply("wait", Wait("q1", "1", "1"));
        Assert.Equal(SceneNames.VsEnd, paused.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void A_wait_event_sets_the_line_on_the_home_screen_and_is_nothing_on_the_waiting_screen()
    {
        var client = HomeFixture.LoggedIn();
        client.Reply("wait", Wait("q7", "2", "2"));
        Assert.Equal(SceneNames.Menu, client.Scenes.ActiveScene!.Name);
        Assert.Equal(" نهایة المسابقة 2", client.Text(MenuScreen.StateText));

        client.Load(SceneNames.Wait);
        // Holds the scene object and not its name: a reload would give a new scene that is also
        // called Wait, and only Assert.Same tells the two apart.
        var scene = client.Scenes.ActiveScene;
        client.Reply("wait", Wait("q7", "2", "2"));
        Assert.Same(scene, client.Scenes.ActiveScene);
    }

    [Theory]
    [InlineData(SceneNames.InGame)]
    [InlineData(SceneNames.VsStart)]
    [InlineData(SceneNames.VsEnd)]
    public void A_wait_event_on_a_match_screen_loads_the_waiting_scene(string scene)
    {
        var client = HomeFixture.LoggedIn();
        client.Load(scene);

        client.Reply("wait", Wait("q7", "2", "1"));

        Assert.Equal(SceneNames.Wait, client.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void The_waiting_scene_carries_the_shared_indicators_and_pop_up()
    {
        var client = HomeFixture.LoggedIn();
        // Starts from a match screen so that the event itself loads the waiting scene; a second
        // later its content must be fully opaque.
        client.Load(SceneNames.VsEnd);
        client.Reply("wait", Wait("q7", "2", "1"));
        client.Advance(1);

        Assert.NotNull(client.Find(Player.ConnectedPath));
        Assert.NotNull(client.Find(Player.PopUpPath));
        Assert.Equal(1, client.Opacity("Canvas/waiting"));
    }
}
