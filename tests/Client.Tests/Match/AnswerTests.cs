/*
 * Follows an answer through its life: the press or key, the message to the server, the repeats
 * until it is acknowledged, and the reveal by "CheckAnswer". Each test opens a question window
 * with ToOpenWindow, whose pairs replace members of the question message, then plays the server
 * with Send and reads what the client sent in return. Viewers report a score through setAnswerV,
 * contestants the time shown through setAnswer, and an answer reported back to a contestant is
 * replayed through setAnswerm. The timer flag is static on Player and so shared by all clients,
 * which is why the class joins the MatchWindows collection and does not run beside the others in
 * it.
 */
using System.Numerics;
using Client.Core;
using Client.Match;
using Client.Tests.Harness;
using Protocol;
using Toolkit.Elements;
using Toolkit.Input;

namespace Client.Tests.Match;

/// <summary>Answering, resending, the server's acknowledgements and the reveal.</summary>
[Collection(MatchWindows.Name)]
public class AnswerTests
{
    /// <summary>
    /// The score is set after login and before the window opens, so it is the base on which the
    /// press calculates. "sq" carries the question's points and "aq" the number of the right
    /// answer, counted from 1.
    /// </summary>
    private static ClientHarness ViewerInWindow(float score = 500, int points = 100, int right = 2)
    {
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        client.Player.PlayerScore = score;
        client.ToOpenWindow(("sq", points), ("aq", right));
        return client;
    }

    /// <summary>Presses answer <paramref name="k"/> with exactly <paramref name="shown"/> on the timer.</summary>
    private static void PressAt(ClientHarness client, int k, string shown)
    {
        // Written straight into the timer's text with no frame before the press, so the countdown
        // cannot replace it and the expected score is exact. Answers count from 1, the button
        // array from 0.
        client.Get<TextElement>(InGameScreen.TimerText).Text = shown;
        client.Press(InGameScreen.AnswerButtons[k - 1]);
    }

    /// <summary>
    /// Reads through the protocol's own type, so the tests compare fields and a payload that does
    /// not parse fails here.
    /// </summary>
    private static ViewerAnswer ViewerSent(SentEvent e) => ViewerAnswer.Read(e.Payload).Value!;

    private static ContestantAnswer ContestantSent(SentEvent e) => ContestantAnswer.Read(e.Payload).Value!;

    [Fact]
    public void A_right_answer_with_13_47_left_sends_and_then_shows_the_score_it_reaches()
    {
        var client = ViewerInWindow();

        PressAt(client, 2, "13.47");

        var sent = ViewerSent(Assert.Single(client.Sent(ToServer.setAnswerV)));
        Assert.Equal(2, sent.a);
        // 500 before the question plus 90.205 earned out of 100 with 13.47 on the timer. The
        // viewer's message carries the score he would reach, before the reveal has confirmed it.
        Assert.Equal(590.205f, sent.score, 2);
        Assert.Equal(client.Player.ColorAnswerSelect, client.PictureColor(InGameScreen.AnswerButtons[1]));
        Assert.All(InGameScreen.AnswerButtons, b => Assert.False(client.Get<Button>(b).Interactable));
        Assert.False(Player.CheckTimer);

        // One second is shorter than the interval between repeats, so no second message mixes in.
        client.Advance(1);
        client.Send("CheckAnswer", ("nqm", 1));

        Assert.Equal(590.205f, client.Player.PlayerScore, 2);
        // The shown text is rounded to two decimals, 590.205 to 590.21, while the player keeps the
        // unrounded value.
        Assert.Equal("590.21", client.Text(InGameScreen.OwnScore));
        Assert.Equal(0.0177f, client.Get<PictureElement>(InGameScreen.OwnScoreBar).FillAmount, 4);
        Assert.Equal(client.Player.ColorAnswerGreen, client.PictureColor(InGameScreen.AnswerButtons[1]));
        Assert.Equal(client.Player.ColorAnswerGreen, client.PictureColor(InGameScreen.OwnAnswerMark));
    }

    /// <summary>
    /// In the second row 0 stands for no press; the guards on answered keep it from being used as
    /// an index, where it would give -1.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void A_wrong_answer_or_none_turns_the_right_one_green_any_choice_red_and_sounds_wrong(int pressed, bool answered)
    {
        var client = MatchFixture.OnHome();
        client.ToOpenWindow(("aq", 2));
        if (answered)
            PressAt(client, pressed, "10.00");
        var score = client.Player.PlayerScore;

        client.Send("CheckAnswer");

        if (answered)
        {
            // A wrong answer reports 0 and not the unchanged score, although the player's own
            // score stays as it was, as the last check shows.
            Assert.Equal(0f, ViewerSent(Assert.Single(client.Sent(ToServer.setAnswerV))).score);
            Assert.Equal(client.Player.ColorAnswerRed, client.PictureColor(InGameScreen.AnswerButtons[pressed - 1]));
        }
        Assert.Equal(client.Player.ColorAnswerGreen, client.PictureColor(InGameScreen.AnswerButtons[1]));
        // The viewer's own mark turns red without an answer too: silence is treated as wrong, down
        // to the sound.
        Assert.Equal(client.Player.ColorAnswerRed, client.PictureColor(InGameScreen.OwnAnswerMark));
        Assert.Equal(Vector3.One, client.Find(InGameScreen.OwnAnswer)!.Scale);
        Assert.Equal(1, client.Audio.Started(client.Player.falseaudio));
        Assert.Equal(0, client.Audio.Started(client.Player.trueaudio));
        Assert.Equal(score, client.Player.PlayerScore);
    }

    [Fact]
    public void Without_an_acknowledgement_the_answer_goes_again_every_three_and_a_half_seconds_until_gav()
    {
        var client = ViewerInWindow();
        // Taken before the press so that the first message lies at 0 and the repeats read as plain
        // intervals.
        var pressed = client.Now;
        PressAt(client, 2, "13.47");

        // Eleven seconds hold the sends at 0, 3.5, 7 and 10.5. After "gav" the next eight would
        // have held 14 and 17.5, so their absence proves that the acknowledgement stopped them.
        client.Advance(11);
        client.Send("gav");
        client.Advance(8);

        var times = client.Sent(ToServer.setAnswerV).Select(s => Math.Round(s.Time - pressed, 1)).ToArray();
        Assert.Equal([0, 3.5, 7, 10.5], times);
        // A repeat carries the score fixed at the press, although the timer has gone on running
        // down since.
        Assert.All(client.Sent(ToServer.setAnswerV), s => Assert.Equal(590.205f, ViewerSent(s).score, 2));
        Assert.Equal(Vector3.One, client.Find(InGameScreen.OwnAnswer)!.Scale);
    }

    [Fact]
    public void The_reveal_ends_the_resending()
    {
        var client = ViewerInWindow();
        PressAt(client, 1, "05.00");
        // Four seconds allow the first send and the repeat at 3.5; the ten after the reveal would
        // have brought those at 7 and 10.5.
        client.Advance(4);
        client.Send("CheckAnswer");
        client.Advance(10);

        Assert.Equal(2, client.Sent(ToServer.setAnswerV).Count());
        Assert.False(client.Player.AlternateSendingCheck);
    }

    [Fact]
    public void A_second_press_or_one_after_the_window_has_closed_sends_nothing_more()
    {
        var client = ViewerInWindow();
        PressAt(client, 1, "12.00");
        // The first press locked the buttons. Unlocking one by hand takes that lock out of the
        // way, so the refusal must come from the answer logic itself.
        client.Get<Button>(InGameScreen.AnswerButtons[2]).Interactable = true;
        client.Press(InGameScreen.AnswerButtons[2]);

        Assert.Single(client.Sent(ToServer.setAnswerV));
        Assert.Equal(1, client.Player.answerPlayer);
    }

    [Theory]
    [InlineData(Key.Digit1, 1)]
    [InlineData(Key.Digit4, 4)]
    public void A_digit_key_answers_while_the_window_is_open(Key key, int answer)
    {
        var client = ViewerInWindow();
        var router = new InputRouter(client.Scenes);

        // KeyDown returns the element the key reached, or null when none took it.
        Assert.Equal(InGameScreen.AnswerButtons[answer - 1].Path, router.KeyDown(key)!.Path);
        // The answer leaves in the same frame as the key.
        Assert.Equal(answer, ViewerSent(Assert.Single(client.Sent(ToServer.setAnswerV))).a);
        // Null because the first answer has locked every button, the one for this digit included.
        Assert.Null(router.KeyDown(Key.Digit2));
    }

    [Fact]
    public void A_key_before_the_window_opens_answers_nothing()
    {
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        client.Send("StartInGame");
        // Three seconds after the start the question is on its way but the window is still closed.
        client.Advance(3);

        new InputRouter(client.Scenes).KeyDown(Key.Digit1);

        Assert.Empty(client.Sent(ToServer.setAnswerV));
    }

    [Fact]
    public void A_contestants_press_carries_the_time_shown_and_his_resends_the_whole_seconds()
    {
        var client = MatchFixture.OnHome(contestant: true, user: "6", arrange: MatchFixture.SoundEffectsOff);
        client.Preferences.SetInt(PrefKeys.rc, 3);
        client.ToOpenWindow();
        PressAt(client, 3, "13.47");
        // Just past 3.5 seconds, which gives exactly one repeat.
        client.Advance(3.6);

        var sent = client.Sent(ToServer.setAnswer).Select(ContestantSent).ToArray();
        // The press sends the timer's text as it stands, "13.47"; the repeat sends only "13". The
        // stored counter of 3 travels in both.
        Assert.Equal([(3, "13.47", 3, 0), (3, "13", 3, 0)], sent.Select(a => (a.a, a.t, a.rc, a.oc)));
    }

    [Fact]
    public void A_contestants_report_of_his_own_answer_replays_it_and_every_device_marks_him_side_2_mirrored()
    {
        // Match 2, side 2, member 3 is contestant 15.
        ClientHarness InMatch2(string user)
        {
            var client = MatchFixture.OnHome(contestant: true, user: user, arrange: MatchFixture.SoundEffectsOff);
            client.ToOpenWindow(("nm", "2"), ("np1", "3"), ("np2", "4"));
            // Nobody has pressed anything here: the server reports that side 2, member 3 chose
            // answer 4. Teams hold four contestants each, so team 4's third member is 12 + 3 = 15.
            client.Send("SndAnswer", ("nm", 2), ("p", 2), ("np", 3), ("a", 4));
            return client;
        }

        var himself = InMatch2("15");
        var teammate = InMatch2("14");

        var replayed = ContestantSent(Assert.Single(himself.Sent(ToServer.setAnswerm)));
        Assert.Equal((4, ContestantAnswer.Replayed), (replayed.a, replayed.t));
        Assert.Equal(4, himself.Player.answerPlayer);
        Assert.False(himself.Player.CheckSnd);
        Assert.Empty(teammate.Sent(ToServer.setAnswerm));
        // -1 is the value for no answer; a report about a teammate must not become one's own.
        Assert.Equal(-1, teammate.Player.answerPlayer);
        foreach (var client in new[] { himself, teammate })
        {
            var marker = DuelLayout.Member(InGameScreen.MemberMarkers, 2, 3);
            // Side 2's markers are flipped by a negative x scale, so code that shows one must keep
            // the sign.
            Assert.Equal(new Vector3(-1, 1, 1), client.Find(marker)!.Scale);
            Assert.Same(client.Player.ansres, client.Picture(marker));
        }
    }

    [Fact]
    public void In_match_3_the_winners_of_the_first_two_matches_name_the_sides()
    {
        // "win1" 2: side 1 member 1 is contestant 5.
        var client = MatchFixture.OnHome(contestant: true, user: "5", arrange: MatchFixture.SoundEffectsOff);
        client.ToOpenWindow(("nm", "3"), ("np1", "2"), ("np2", "3"));
        // "win1" and "win2" decide the sides here: with side 1 held by team 2, its first member is
        // 4 + 1 = 5, this client's user.
        client.Send("SndAnswer", ("nm", 3), ("p", 1), ("np", 1), ("a", 2), ("win1", 2), ("win2", 3));

        Assert.Equal(2, ContestantSent(Assert.Single(client.Sent(ToServer.setAnswerm))).a);
        Assert.Equal(Vector3.One, client.Find(DuelLayout.Member(InGameScreen.MemberMarkers, 1, 1))!.Scale);
    }

    [Fact]
    public void The_server_asks_again_only_the_contestant_it_names_and_only_once_he_has_answered()
    {
        var client = MatchFixture.OnHome(contestant: true, user: "6", arrange: MatchFixture.SoundEffectsOff);
        client.ToOpenWindow();
        // The request names him, but he has no answer yet, so there is nothing to repeat.
        client.Send("getanswer", ("np", "6"));
        Assert.Empty(client.Sent(ToServer.setAnswer));

        PressAt(client, 3, "11.11");
        client.Send("getanswer", ("np", "7"));
        client.Send("getanswer", ("np", "6"));

        // Two messages: the press and one reply to the request that names 6. Unlike the timed
        // repeat, this reply keeps the full "11.11".
        Assert.Equal([(3, "11.11"), (3, "11.11")], client.Sent(ToServer.setAnswer).Select(ContestantSent).Select(a => (a.a, a.t)));
    }

    [Fact]
    public void At_the_reveal_members_who_were_right_gain_the_points_and_the_totals_are_the_sides_sums()
    {
        var client = MatchFixture.OnHome(contestant: true, user: "6", arrange: MatchFixture.SoundEffectsOff);
        client.ToOpenWindow(("sq", 200), ("aq", 1), ("ss1", "10-20-30-60"), ("ss2", "0-40-40-0"));
        PressAt(client, 1, "09.00");

        // The digits after "ans" are side and member, the value is the answer given. With 1 as the
        // right one and 200 points, side 1 goes from 10-20-30-60 to 210-20-230-60, which sums to
        // 520; side 2 reaches 0-240-40-200, which is 480.
        client.Send("CheckAnswer", ("ans11", 1), ("ans12", 2), ("ans13", 1), ("ans14", 0), ("ans21", 0), ("ans22", 1), ("ans23", 3), ("ans24", 1));

        var player = client.Player;
        Assert.Equal([210, 20, 230, 60], player.s1);
        Assert.Equal([0, 240, 40, 200], player.s2);
        Assert.Equal(("520", "480"), (client.Text(InGameScreen.SideTotals[0]), client.Text(InGameScreen.SideTotals[1])));
        Assert.Equal(["210", "20", "230", "60", "0", "240", "40", "200"], InGameScreen.MemberPoints.Select(p => client.Text(p)));
        // Only members who chose 1 are green; a 0 for no answer is red just like a wrong choice.
        Assert.Equal([player.ansgreen, player.ansred, player.ansgreen, player.ansred, player.ansred, player.ansgreen, player.ansred, player.ansgreen],
            InGameScreen.MemberMarkers.Select(m => client.Picture(m)));
        Assert.All(InGameScreen.MemberMarkers.Skip(4), m => Assert.Equal(new Vector3(-1, 1, 1), client.Find(m)!.Scale));
        Assert.Equal(1, client.Audio.Started(player.trueaudio));
        // Back to the value for no answer once the reveal is done, ready for the next question.
        Assert.Equal(-1, player.answerPlayer);
    }

    [Fact]
    public void An_eight_format_contestant_right_at_the_reveal_gains_the_whole_points()
    {
        var client = MatchFixture.OnHome(contestant: true, user: "3", format: "T", arrange: MatchFixture.SoundEffectsOff);
        // "sp" lists the eight scores split by asterisks, and contestant 3 takes the third, 30.
        client.ToOpenWindow(("t", "T"), ("sq", 200), ("aq", 1), ("sp", "10*20*30*40*50*60*70*80"));
        Assert.Equal("30", client.Text(InGameScreen.OwnScore));
        PressAt(client, 1, "04.00");

        client.Send("CheckAnswer", ("t", "T"));

        // 30 + 200 = 230: with only four seconds left the full points are still added, where a
        // viewer's gain depends on the time.
        Assert.Equal(230f, client.Player.PlayerScore);
        Assert.Equal("230", client.Text(InGameScreen.OwnScore));
    }
}
