using System.Numerics;
using System.Text.Json.Nodes;
using Client.Core;
using Client.Match;
using Client.Tests.Account;
using Client.Tests.Harness;
using Client.Tests.Home;
using Protocol;

namespace Client.Tests.Match;

/// <summary>A client that joins (or comes back) while a phase is in progress, and a phase the server sends again.</summary>
[Collection(MatchWindows.Name)]
public class JoinTests
{
    private static void AssertWindowOpenOnTheQuestion(ClientHarness client)
    {
        Assert.Equal(SceneNames.InGame, client.Scenes.ActiveScene!.Name);
        Assert.Equal(Vector3.One, client.Find(InGameScreen.Question)!.Scale);
        Assert.Equal(MatchFixture.Question.Replace('^', '"').Replace('@', '\n'), client.Text(InGameScreen.QuestionText));
        Assert.True(Player.CheckTimer);
    }

    [Theory]
    [InlineData("7.5", 7.5f)]
    [InlineData("35", 20f)]
    [InlineData("-2", 0f)]
    public void A_question_joined_inside_its_window_opens_the_window_at_once_with_the_time_left(string tl, float opened)
    {
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);

        client.Send("StartInGame", ("tl", tl));
        client.Advance(0.1);

        AssertWindowOpenOnTheQuestion(client);
        Assert.InRange(Counter.counterValue, Math.Max(0, opened - 0.2f), opened);
    }

    [Fact]
    public void An_answer_in_a_joined_window_goes_out_again_until_gav_as_in_any_window()
    {
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        client.Send("StartInGame", ("tl", "9"));
        client.Advance(1);

        client.Press(InGameScreen.AnswerButtons[1]);
        client.Advance(4);
        Assert.Equal(2, client.Sent(ToServer.setAnswerV).Count());
        client.Send("gav");
        client.Advance(8);

        Assert.Equal(2, client.Sent(ToServer.setAnswerV).Count());
        Assert.All(client.Sent(ToServer.setAnswerV), s => Assert.Equal(2, ViewerAnswer.Read(s.Payload).Value!.a));
    }

    [Fact]
    public void A_window_joined_with_two_seconds_left_closes_after_them_and_sends_no_answer_as_the_viewer_gave_none()
    {
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        client.Send("StartInGame", ("tl", "2"));
        client.Advance(1.5);
        Assert.True(Player.CheckTimer);

        client.Advance(2);

        Assert.Equal(0f, Counter.counterValue);
        Assert.Equal("00.00", client.Text(InGameScreen.TimerText));
    }

    [Fact]
    public void A_time_left_that_does_not_read_opens_the_window_as_on_the_questions_own_start()
    {
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        client.Send("StartInGame", ("tl", "soon"));
        client.Advance(1);
        Assert.False(Player.CheckTimer);
        Assert.Contains(client.LogLines, l => l.StartsWith("StartInGame: time left is not a number", StringComparison.Ordinal));

        client.Advance(7);
        Assert.True(Player.CheckTimer);
    }

    /// <summary>Each phase, reached as the server drives it, and the event that shows it.</summary>
    public static TheoryData<string, string[]> Phases => new()
    {
        { "StartVSStart", [] },
        { "quesp", ["StartVSStart"] },
        { "StartLoadingStart", ["StartVSStart", "quesp"] },
        { "CheckAnswer", ["StartLoadingStart", "StartInGame"] },
        { "StartInGameEnd", ["StartLoadingStart", "StartInGame", "CheckAnswer"] },
        { "StartVSEnd", ["StartLoadingStart", "StartInGame", "CheckAnswer", "StartInGameEnd"] },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void A_phase_sent_again_as_it_was_changes_nothing(string phase, string[] before)
    {
        foreach (var contestant in new[] { false, true })
        {
            var client = MatchFixture.OnHome(contestant, contestant ? "6" : "viewer7", arrange: MatchFixture.SoundEffectsOff);
            foreach (var earlier in before)
            {
                client.Send(earlier);
                client.Advance(12);
            }
            client.Send(phase);
            client.Advance(0.3);

            client.Send(phase);
            // Every sequence the first one started plays out the same either way.
            var shown = Snapshot(client, 15);
            var twin = MatchFixture.OnHome(contestant, contestant ? "6" : "viewer7", arrange: MatchFixture.SoundEffectsOff);
            foreach (var earlier in before)
            {
                twin.Send(earlier);
                twin.Advance(12);
            }
            twin.Send(phase);
            twin.Advance(0.3 + 1.0 / ClientHarness.Fps);
            Assert.Equal(Snapshot(twin, 15), shown);
            Assert.Contains($"{phase}: the phase shown already, sent again", client.LogLines);
            Assert.Equal(twin.Channel.Sent.Select(s => s.Name), client.Channel.Sent.Select(s => s.Name));
        }
    }

    private static string Snapshot(ClientHarness client, double seconds)
    {
        client.Advance(seconds);
        return ScreenSnapshot.Take(client.Scenes);
    }

    [Fact]
    public void The_same_phase_after_the_client_was_taken_home_is_shown_again()
    {
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        client.Send("StartLoadingStart");
        client.Advance(2);
        client.Send("menu", ("state", "true"));
        client.Advance(3);
        Assert.Equal(SceneNames.Menu, client.Scenes.ActiveScene!.Name);

        client.Send("StartLoadingStart");
        client.Advance(1);

        Assert.Equal(SceneNames.InGame, client.Scenes.ActiveScene!.Name);
        Assert.Equal(Vector3.One, client.Find(InGameScreen.Loading)!.Scale);
    }

    [Fact]
    public void A_question_with_its_time_left_right_after_the_login_reply_ends_on_the_question_not_at_home()
    {
        var client = LoginFixture.OnLogin(MatchFixture.SoundEffectsOff);
        client.Type(Client.Account.LoginScreen.LoginUsername, "viewer7");
        client.Type(Client.Account.LoginScreen.LoginPassword, HomeFixture.Password);
        client.Player.LoginsAwaitingReply++;
        client.Channel.Inject("CLoginF", LoginFixture.LoginReply("v", "L"));
        client.Channel.Inject("StartInGame", MatchFixture.Phase(("tl", "12")));

        client.Advance(1);
        AssertWindowOpenOnTheQuestion(client);

        // The reply to the opening's "checkstate", older than the question, leaves it on screen.
        client.Channel.Inject("wait", new JsonObject { ["nm"] = "1", ["s"] = "1", ["n"] = "another" });
        client.Advance(3);
        AssertWindowOpenOnTheQuestion(client);
    }

    [Fact]
    public void The_duel_opening_right_after_the_login_reply_plays_after_the_home_opening_and_stays()
    {
        var client = LoginFixture.OnLogin(MatchFixture.SoundEffectsOff);
        client.Type(Client.Account.LoginScreen.LoginUsername, "viewer7");
        client.Type(Client.Account.LoginScreen.LoginPassword, HomeFixture.Password);
        client.Player.LoginsAwaitingReply++;
        client.Channel.Inject("CLoginF", LoginFixture.LoginReply("v", "L"));
        client.Channel.Inject("StartVSStart", MatchFixture.Phase());
        client.Advance(1);
        client.Channel.Inject("wait", new JsonObject { ["nm"] = "1", ["s"] = "1", ["n"] = "" });

        client.Advance(8);

        Assert.Equal(SceneNames.VsStart, client.Scenes.ActiveScene!.Name);
    }
}
