/*
 * Follows a question from its loading panel to the end of its answer window, as a viewer and as a
 * contestant. Tests inject events through MatchFixture, advance the harness clock by hand, then
 * read the screen, the Player's fields and the events sent to the server. The window's state is
 * static (Player.CheckTimer and Counter.counterValue), shared by all clients in the process, so
 * the class belongs to the collection that runs alone. Sound effects are on by default and delay
 * the opening by 1.6 seconds, so most tests turn them off first.
 */
using System.Numerics;
using Client.Core;
using Client.Home;
using Client.Match;
using Client.Tests.Harness;
using Protocol;
using Toolkit.Elements;

namespace Client.Tests.Match;

/// <summary>"StartLoadingStart", "getcsv" and "StartInGame": the loading panel, the question screen and its answer window.</summary>
[Collection(MatchWindows.Name)]
public class QuestionTests
{
    [Fact]
    public void A_viewer_at_home_gets_the_match_scene_with_the_coming_question_its_category_and_points()
    {
        // "quesp" opens the category panel first, so the loading event has something to close.
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        client.Send("quesp");
        client.Advance(1);
        client.Send("StartLoadingStart", ("nqm", 1), ("nqg", 3), ("sq", 200));
        client.Advance(0.1);

        Assert.Equal(SceneNames.InGame, client.Scenes.ActiveScene!.Name);
        // Event numbers start at 1 and the picture arrays at 0: question 1 takes title 0 and
        // category 3 takes picture 2.
        Assert.Equal(client.Player.NumberQuestionTitle[0], client.Text(InGameScreen.LoadingTitle));
        Assert.Same(client.Player.QuestionTypeTitle[2], client.Picture(InGameScreen.LoadingCategory));
        Assert.Equal("200", client.Text(InGameScreen.LoadingPoints));
        Assert.Equal(Vector3.One, client.Find(InGameScreen.Loading)!.Scale);
        // The category panel that was still open is closed and hidden at once, sound effects being off.
        Assert.Equal(MatchStates.SelectTypeOff, client.State(InGameScreen.SelectType));
        Assert.Equal(Vector3.Zero, client.Find(InGameScreen.SelectType)!.Scale);
        Assert.Equal(0, client.Audio.Started("sounds/match/loading.wav"));
    }

    [Fact]
    public void With_sound_effects_on_the_loading_sound_follows_three_tenths_of_a_second_later()
    {
        // No arrange step, so sound effects keep their default, on. The two checks bracket the
        // start of the sound between about 0.75 and 0.85 seconds after the event.
        var client = MatchFixture.OnHome();
        client.Send("StartLoadingStart");
        client.Advance(0.75);
        Assert.Equal(0, client.Audio.Started("sounds/match/loading.wav"));
        client.Advance(0.1);

        Assert.Equal(1, client.Audio.Started("sounds/match/loading.wav"));
    }

    [Fact]
    public void A_loading_or_a_question_that_comes_while_the_window_is_away_changes_nothing()
    {
        var client = MatchFixture.OnHome();
        // The pause must come before the snapshot and the events, since it is what makes the
        // handlers ignore them. The empty n at the end shows that the question's id, "q1" in the
        // payload, was not stored either.
        client.Runtime.NotifyPause(true);
        var before = ScreenSnapshot.Take(client.Scenes);
        client.Send("StartLoadingStart");
        client.Send("StartInGame");
        client.Advance(2);

        Assert.Equal(before, ScreenSnapshot.Take(client.Scenes));
        Assert.Empty(client.Sent(ToServer.csv));
        Assert.Equal("", client.Player.n);
    }

    [Fact]
    public void The_servers_score_is_the_viewers_running_score_wherever_he_is()
    {
        var client = MatchFixture.OnHome();
        client.Send("getcsv", ("s", "75.5"));

        // The text "75.5" arrives in both fields as a number, and the viewer is not moved off the
        // home scene.
        Assert.Equal((75.5f, 75.5f), (client.Player.PlayerScore, client.Player.sc1b));
        Assert.Equal(SceneNames.Menu, client.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void The_question_shows_quotes_line_breaks_and_blanks_and_a_repeat_of_it_changes_nothing()
    {
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        // In the texts ^ stands for a quote, @ for a line break and * for a blank; the fixture's
        // question holds the first two and this answer the third.
        client.ToOpenWindow(("a3", "مراكش*الحمراء"));

        Assert.Equal("ما عاصمة \"المغرب\"؟\nاختر إجابة", client.Text(InGameScreen.QuestionText));
        Assert.Equal("مراكش الحمراء", client.Text(InGameScreen.AnswerTexts[2]));
        Assert.Single(client.Sent(ToServer.csv));
        Assert.Equal([("user", "viewer7"), ("pass", Home.HomeFixture.Password)], Account.LoginFixture.Members(client.Sent(ToServer.csv).Single().Payload));
        Assert.True(Player.CheckTimer);

        // The payload has the same id, "q1", as the question on screen, so it must neither send a
        // second csv nor restart or close the open window.
        client.Send("StartInGame");
        client.Advance(1);
        Assert.Single(client.Sent(ToServer.csv));
        Assert.True(Player.CheckTimer);
    }

    [Theory]
    [InlineData(false, 6.7)]
    [InlineData(true, 8.3)]
    public void On_the_match_scene_the_answer_window_opens_after_the_panel_has_played_in(bool soundEffects, double opensAfter)
    {
        var client = MatchFixture.OnHome(arrange: soundEffects ? null : MatchFixture.SoundEffectsOff);
        // Loading the scene beforehand leaves the scene change out of the measured time; from the
        // home screen the window opens about 0.3 seconds later.
        client.Load(SceneNames.InGame);
        client.Advance(0.1);
        // Flag and text are recorded as one value, so the text read below belongs to the very
        // frame in which the window opened.
        var window = new ChangeRecorder<(bool Open, string Shown)>(client, () => (Player.CheckTimer, client.Text(InGameScreen.TimerText)));
        // Taken before Send, because Send itself advances one frame.
        var sent = client.Now;
        client.Send("StartInGame");

        window.RunTo(sent + 10);

        var opened = window.Changes.First(c => c.Value.Open);
        Assert.InRange(opened.Time - sent, opensAfter - 0.04, opensAfter + 0.04);
        Assert.Equal("20.00", opened.Value.Shown);
    }

    [Fact]
    public void The_timer_counts_from_20_00_to_00_00_emptying_its_ring_and_an_unanswered_viewer_sends_answer_0_once()
    {
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        client.ToOpenWindow();
        var ring = client.Get<PictureElement>(InGameScreen.TimerRing);
        // ToOpenWindow ends 9 seconds after the question, about 2 into the window: 18 of 20
        // seconds remain and the ring stands near 0.9.
        Assert.InRange(ring.FillAmount, 0.85f, 1f);
        var shown = new ChangeRecorder<string>(client, () => client.Text(InGameScreen.TimerText));

        // About 18 seconds remain, so 20 run past the close and would also show a second answer
        // being sent.
        shown.RunTo(client.Now + 20);

        // Below ten seconds the time keeps its leading zero.
        Assert.Contains(shown.Changes, c => c.Value.StartsWith("07.", StringComparison.Ordinal));
        Assert.Equal("00.00", client.Text(InGameScreen.TimerText));
        Assert.InRange(ring.FillAmount, 0f, 0.001f);
        var answer = Assert.Single(client.Sent(ToServer.setAnswerV));
        // 0 means no choice; it goes out with the viewer's name and password and no time left.
        Assert.Equal(new ViewerAnswer("viewer7", Home.HomeFixture.Password, 0, 0f), ViewerAnswer.Read(answer.Payload).Value);
        Assert.False(Player.CheckTimer);
    }

    [Fact]
    public void A_contestant_who_never_answers_sends_0_with_the_time_shown_when_the_window_closes()
    {
        var client = MatchFixture.OnHome(contestant: true, user: "6", arrange: MatchFixture.SoundEffectsOff);
        client.ToOpenWindow();
        // One second more than the roughly 18 left, so the window has closed by itself.
        client.Advance(19);

        var answer = ContestantAnswer.Read(Assert.Single(client.Sent(ToServer.setAnswer)).Payload).Value!;
        // A contestant's time is sent as the text on the timer, not as a number like a viewer's.
        Assert.Equal((0, "00.00"), (answer.a, answer.t));
        Assert.Equal(0, client.Player.answerPlayer);
    }

    [Fact]
    public void A_team_contestant_sees_both_sides_with_their_members_points_and_totals()
    {
        var client = MatchFixture.OnHome(contestant: true, user: "10", arrange: MatchFixture.SoundEffectsOff);
        // Teams 3 and 4 play, so contestant 10 (team 3, 9 to 12) sees his own team on side 1.
        client.ToOpenWindow(("np1", "3"), ("np2", "4"), ("sc1", "120"), ("sc2", "80"), ("ss1", "10-20-30-60"), ("ss2", "0-40-40-0"));
        var player = client.Player;

        Assert.Equal(MatchStates.PlayInGame, client.State(InGameScreen.Question));
        // The question object carries several animators: one plays the panel in while another
        // holds the team layout, so both states are checked.
        Assert.Contains(client.Find(InGameScreen.Question)!.GetAll<Toolkit.Animation.Animator>(), a => a.IsInState(MatchStates.PlayerTeams));
        Assert.Equal(("120", "80"), (client.Text(InGameScreen.SideTotals[0]), client.Text(InGameScreen.SideTotals[1])));
        // Side 1's four members come first, then side 2's, as ss1 and ss2 list them.
        Assert.Equal(["10", "20", "30", "60", "0", "40", "40", "0"], InGameScreen.MemberPoints.Select(p => client.Text(p)));
        Assert.All(InGameScreen.MemberMarkers, m => Assert.Same(player.ansd, client.Picture(m)));
        for (var k = 1; k <= 4; k++)
        {
            // The array starts at 0, so contestant 9 is at 8 + 1 - 1 = 8 and side 2 starts with
            // contestant 13 at 12. A contestant without a picture gets PlayerPicF.
            Assert.Same(player.PlayersPic[8 + k - 1] ?? player.PlayerPicF, client.Picture(DuelLayout.Member(InGameScreen.MemberPictures, 1, k)));
            Assert.Same(player.PlayersPic[12 + k - 1] ?? player.PlayerPicF, client.Picture(DuelLayout.Member(InGameScreen.MemberPictures, 2, k)));
        }
        Assert.Same(player.PlayersCountryPic[2], client.Picture(InGameScreen.SideFlags[0]));
        Assert.Equal((3, 4, 120f, 80f), (player.p1, player.p2, player.sc1, player.sc2));
        Assert.Equal(2, client.Sent(ToServer.answercheck).Count());
    }

    [Fact]
    public void A_viewers_card_shows_his_score_with_two_decimals_and_its_bar()
    {
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        // Set before the events, whose payload also carries an s of 75.5: the card must show the
        // running score and leave that one aside.
        client.Player.PlayerScore = 123.5f;
        client.ToOpenWindow();

        Assert.Equal("123.50", client.Text(InGameScreen.OwnScore));
        // 123.5 / 33333 is 0.003705, a bar barely begun, hence the five decimals compared.
        Assert.Equal(0.003705f, client.Get<PictureElement>(InGameScreen.OwnScoreBar).FillAmount, 5);
        Assert.Equal("viewer7", client.Text(InGameScreen.OwnName));
    }

    [Fact]
    public void No_window_opens_when_the_panel_is_no_longer_in_its_opening_four_seconds_after()
    {
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        client.Load(SceneNames.InGame);
        client.Advance(0.1);
        client.Send("StartInGame");
        client.Advance(3);
        // Comes at 3 seconds, before the check at 4 that looks for the panel still in its opening
        // state. The 5 seconds after it go past 6.7, when the window would otherwise have opened.
        client.Player.PlayState(InGameScreen.Question, MatchStates.ReversePlayInGame);
        client.Advance(5);

        Assert.False(Player.CheckTimer);
        Assert.Empty(client.Sent(ToServer.setAnswerV));
    }

    [Fact]
    public void Five_seconds_minimised_during_the_window_show_five_seconds_less_and_no_more()
    {
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        client.ToOpenWindow();
        var before = Counter.counterValue;
        client.Runtime.NotifyPause(true);
        // The device clock and the frames both move on 5 seconds. On return the time away must not
        // be taken off again: from about 18 the counter should read 13, not 8.
        client.DeviceClock.LocalNow = client.DeviceClock.LocalNow.AddSeconds(5);
        client.Advance(5);
        client.Runtime.NotifyPause(false);
        client.Runtime.NotifyFocus(true);

        Assert.Equal(before - 5, Counter.counterValue, 1);
    }

    [Fact]
    public void A_window_whose_frames_stopped_while_minimised_loses_the_seconds_away_on_return()
    {
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        client.ToOpenWindow();
        var before = Counter.counterValue;
        client.Runtime.NotifyPause(true);
        // Only the device clock moves and no frame runs, so the whole loss comes from the return
        // to focus: from 18, 5.6 seconds away leave 13, not 12.4.
        client.DeviceClock.LocalNow = client.DeviceClock.LocalNow.AddSeconds(5.6);
        client.Runtime.NotifyFocus(true);

        // Whole seconds only, as the display subtracts them.
        Assert.Equal(before - 5, Counter.counterValue, 3);
    }
}
