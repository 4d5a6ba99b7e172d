using System.Numerics;
using Client.Core;
using Client.Home;
using Client.Match;
using Client.Tests.Harness;
using Client.Tests.Home.Boards;
using Protocol;
using Toolkit;
using Toolkit.Elements;

namespace Client.Tests.Match;

/// <summary>"StartInGameEnd", "StartVSEnd" and "StartEndGame": the results after a question, after a duel, and the way home.</summary>
[Collection(MatchWindows.Name)]
public class ResultsTests
{
    /// <summary>
    /// Takes a viewer through an opened and checked question to its end event. The score is set
    /// after CheckAnswer, so it is the value the end event finds. The clock is not moved after that
    /// event, so a caller's Advance counts from the moment the results were ordered.
    /// </summary>
    private static ClientHarness ViewerAfterQuestion(float score, string format = "L", int match = 1, int question = 1)
    {
        var client = MatchFixture.OnHome(format: format, arrange: MatchFixture.SoundEffectsOff);
        client.ToOpenWindow(("t", format));
        client.Send("CheckAnswer");
        client.Player.PlayerScore = score;
        client.Send("StartInGameEnd", ("t", format), ("nm", match), ("nqm", question));
        return client;
    }

    /// <summary>
    /// The bar fills by 0.00003 for each point: 123.5 gives 0.003705 and 7 gives 0.00021. The text
    /// has two decimals and at least two digits before the point, hence 07.00.
    /// </summary>
    [Theory]
    [InlineData(123.5f, "123.50", 0.003705f)]
    [InlineData(7f, "07.00", 0.00021f)]
    public void After_a_question_the_viewer_sees_his_score_and_the_rank_is_asked_for_once(float score, string shown, float fill)
    {
        // The times add up from the end event: at 1.4 s the card is still at scale zero, at 1.6 s
        // it is at full size, and by 2.1 s the question panel behind it has closed.
        var client = ViewerAfterQuestion(score);
        client.Advance(1.4);
        Assert.Equal(Vector3.Zero, client.Find(InGameScreen.Results)!.Scale);
        client.Advance(0.2);

        Assert.Equal(Vector3.One, client.Find(InGameScreen.Results)!.Scale);
        Assert.Equal(shown, client.Text(InGameScreen.ResultsScore));
        Assert.Equal(fill, client.Get<PictureElement>(InGameScreen.ResultsScoreBar).FillAmount, 5);
        Assert.Equal("viewer7", client.Text(InGameScreen.ResultsName));
        Assert.Equal(" المسابقة 1", client.Text(InGameScreen.ResultsMatch));
        Assert.Equal(" إنتهاء السؤال 1", client.Text(InGameScreen.ResultsQuestion));
        Assert.Single(client.Sent(ToServer.getrank));
        client.Advance(0.5);
        Assert.Equal(Vector3.Zero, client.Find(InGameScreen.Question)!.Scale);

        // Once the card is up a repeat is ignored.
        client.Send("StartInGameEnd");
        // Two more seconds would be enough for a second card to come up and ask for the rank
        // again, so a single getrank here proves the repeat started nothing.
        client.Advance(2);
        Assert.Single(client.Sent(ToServer.getrank));
    }

    /// <summary>
    /// The two rows differ only in whether gav, the server's receipt for the answer, arrives before
    /// the reveal. With it the client asks for the credited score and shows 588.40; without it the
    /// reply is not applied to the question panel, which keeps the device's own 590.21.
    /// </summary>
    [Theory]
    [InlineData(true, "588.40")]
    [InlineData(false, "590.21")]
    public void The_reveal_and_the_results_show_the_score_the_server_credited_once_it_has_the_answer(bool acknowledged, string revealed)
    {
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        client.Player.PlayerScore = 500;
        // The right answer is number 2 and the button pressed below has index 1, so the viewer
        // answers correctly and his 500 points grow.
        client.ToOpenWindow(("sq", 100), ("aq", 2));
        client.Get<TextElement>(InGameScreen.TimerText).Text = "13.47";
        client.Press(InGameScreen.AnswerButtons[1]);
        if (acknowledged)
            client.Send("gav");
        // Cleared after the answer was sent, so the csv count below covers only what CheckAnswer
        // itself asks for.
        client.Channel.Sent.Clear();
        client.Send("CheckAnswer");
        // The device's own figure first: the server times the answer itself and may credit a little less.
        Assert.Equal("590.21", client.Text(InGameScreen.OwnScore));
        Assert.Equal(acknowledged ? 1 : 0, client.Sent(ToServer.csv).Count());
        client.Send("getcsv", ("s", "588.4"));
        Assert.Equal(revealed, client.Text(InGameScreen.OwnScore));
        // The bar follows the unrounded score: 590.205 is the device's figure behind the displayed
        // 590.21.
        Assert.Equal(ViewerScoring.BarFill(acknowledged ? 588.4f : 590.205f), client.Get<PictureElement>(InGameScreen.OwnScoreBar).FillAmount, 5);
        client.Channel.Sent.Clear();

        // The results ask for the score on their own, whether or not the reveal did. That is how a
        // viewer whose receipt never came still gets 588.40 on the card and in sc1.
        client.Send("StartInGameEnd");
        Assert.Single(client.Sent(ToServer.csv));
        client.Send("getcsv", ("s", "588.4"));
        client.Advance(1.6);

        Assert.Equal("588.40", client.Text(InGameScreen.ResultsScore));
        Assert.Equal(588.4f, client.Player.sc1);
        // The reply to the results' request fills the card, not the closing question panel behind it.
        Assert.Equal(revealed, client.Text(InGameScreen.OwnScore));
    }

    /// <summary>
    /// The slots fit eight questions a match in format L and four in M, counted from zero: L match
    /// 2 question 3 is 8 + 2 = 10, M match 2 question 3 is 4 + 2 = 6. Question 9 in L and question
    /// 5 in M lie past their match's share, so the default picture is expected rather than a slot
    /// of the next match.
    /// </summary>
    [Theory]
    [InlineData("L", 2, 3, 10)]
    [InlineData("M", 2, 3, 6)]
    [InlineData("M", 1, 5, null)]
    [InlineData("L", 1, 9, null)]
    public void Each_question_shows_its_own_sponsor_picture_or_the_default_one(string format, int match, int question, int? slot)
    {
        var client = MatchFixture.OnHome(format: format, arrange: c =>
        {
            MatchFixture.SoundEffectsOff(c);
        });
        // Paths repeat every eight slots (slot 10 gets category-3, as slot 2 does), so the check
        // below compares the sprite object and not its path.
        var sponsors = Enumerable.Range(0, 24).Select(i => Sprite.FromPath($"pictures/match/category-{i % 8 + 1}.png")).ToArray();
        // CopyTo throws if the target is too short, so SpritesAds must hold at least 24 entries.
        sponsors.CopyTo(client.Player.SpritesAds, 0);
        client.ToOpenWindow(("t", format));
        client.Send("StartInGameEnd", ("t", format), ("nm", match), ("nqm", question));
        client.Advance(2);

        Assert.Same(slot is { } s ? sponsors[s] : client.Player.msads, client.Picture(InGameScreen.ResultsSponsor));
    }

    /// <summary>
    /// Contestant 10 is in team 3, one of the two teams named in the event, so he gets the duel
    /// panel instead of a viewer's score card.
    /// </summary>
    [Fact]
    public void A_team_contestant_of_the_duel_sees_both_teams_between_questions()
    {
        var client = MatchFixture.OnHome(contestant: true, user: "10", arrange: MatchFixture.SoundEffectsOff);
        client.ToOpenWindow(("np1", "3"), ("np2", "4"));
        client.Send("StartInGameEnd", ("np1", "3"), ("np2", "4"), ("sc1", "300"), ("sc2", "250"));
        client.Advance(2.1);
        var player = client.Player;

        Assert.Equal(Vector3.One, client.Find(InGameScreen.Duel)!.Scale);
        Assert.Equal(MatchStates.PlayVsStart, client.State(InGameScreen.DuelTeams));
        // Teams have four members in a row in PlayersPic: team 3 starts at slot (3 - 1) × 4 = 8
        // and team 4 at 12. A member with no picture yet must show the default one.
        for (var k = 1; k <= 4; k++)
        {
            Assert.Same(player.PlayersPic[8 + k - 1] ?? player.PlayerPicF, client.Picture(DuelLayout.Member(InGameScreen.DuelMemberPictures, 1, k)));
            Assert.Same(player.PlayersPic[12 + k - 1] ?? player.PlayerPicF, client.Picture(DuelLayout.Member(InGameScreen.DuelMemberPictures, 2, k)));
        }
        // Each score is kept in two fields, and the event has to set both pairs.
        Assert.Equal((300f, 250f, 300f, 250f), (player.sc1, player.sc2, player.sc1b, player.sc2b));
        Assert.Equal(Vector3.Zero, client.Find(InGameScreen.Question)!.Scale);
    }

    /// <summary>
    /// The events here do not name contestant 10's team, so he stays on the home screen and follows
    /// the duel in its live panel. The leader is coloured only when a question ends; while it is
    /// being played the scores are black.
    /// </summary>
    [Fact]
    public void A_contestant_whose_team_does_not_play_follows_the_scores_at_home_with_the_leader_green()
    {
        var client = MatchFixture.OnHome(contestant: true, user: "10");
        client.Send("StartLoadingStart", ("sc1", "3000"), ("sc2", "1500"), ("nqm", 2), ("nm", "1"));

        Assert.Equal(1, client.Opacity(HomeMatchScreen.LiveDuel));
        Assert.Equal(("3000", "1500"), (client.Text(HomeMatchScreen.LiveScores[0]), client.Text(HomeMatchScreen.LiveScores[1])));
        // The live bars use another scale than the viewer's card, 0.00015 for each point: 3000
        // gives 0.45 and 1500 gives 0.225.
        Assert.Equal(0.45f, client.Get<PictureElement>(HomeMatchScreen.LiveBars[0]).FillAmount, 4);
        Assert.Equal(0.225f, client.Get<PictureElement>(HomeMatchScreen.LiveBars[1]).FillAmount, 4);
        // Question and match numbers count from 1 and the title arrays from 0, so question 2 reads
        // entry 1 and match 1 reads entry 0.
        Assert.Equal(client.Player.NumberQuestionTitle[1], client.Text(HomeMatchScreen.LiveQuestionTitle));
        Assert.Equal(client.Player.NumberMatchTitle[0], client.Text(HomeMatchScreen.LiveMatchTitle));
        Assert.Equal(Color.Black, client.Get<TextElement>(HomeMatchScreen.LiveScores[0]).Color);

        // 12 against 30 turns the order round from the first event, so the colours must follow the
        // new scores. Match 3 is announced as the last one instead of by its number.
        client.Send("StartInGameEnd", ("sc1", "12"), ("sc2", "30"), ("nm", "3"));

        Assert.Equal(client.Player.ColorAnswerRed, client.Get<TextElement>(HomeMatchScreen.LiveScores[0]).Color);
        Assert.Equal(client.Player.ColorAnswerGreen, client.Get<TextElement>(HomeMatchScreen.LiveScores[1]).Color);
        Assert.Equal(" تجری الآن المسابقة الأخیرة ", client.Text(HomeMatchScreen.StateLine));

        // The end of the duel hides the live panel, and the state line again replaces the number
        // by the wording for the last match when nm is 3.
        client.Send("StartVSEnd", ("nm", "1"));
        Assert.Equal(0, client.Opacity(HomeMatchScreen.LiveDuel));
        Assert.Equal(" نهایة المسابقة 1", client.Text(HomeMatchScreen.StateLine));
        client.Send("StartVSEnd", ("nm", "3"));
        Assert.Equal("  نهایة المسابقة الأخیرة ", client.Text(HomeMatchScreen.StateLine));
    }

    /// <summary>
    /// In the eight format the contestant's points come from the standings list sp, split at the
    /// asterisks: contestant 3 takes the third entry, 230, and his name is entry 2 of the
    /// zero-based names.
    /// </summary>
    [Fact]
    public void An_eight_format_contestant_sees_his_own_points_from_the_standings_and_no_rank_line()
    {
        var client = MatchFixture.OnHome(contestant: true, user: "3", format: "T", arrange: MatchFixture.SoundEffectsOff);
        client.ToOpenWindow(("t", "T"));
        client.Send("CheckAnswer");
        // Drops whatever the question sent, so the empty getrank check at the end speaks for the
        // results alone.
        client.Channel.Sent.Clear();
        client.Send("StartInGameEnd", ("t", "T"), ("nm", "2"), ("nqm", 4), ("sp", "10*20*230*40*50*60*70*80"));
        client.Advance(2.1);

        Assert.Equal(Vector3.One, client.Find(InGameScreen.Results)!.Scale);
        Assert.Equal("230", client.Text(InGameScreen.ResultsScore));
        Assert.Equal(client.Player.PlayersNameM[2], client.Text(InGameScreen.ResultsName));
        Assert.Equal((" المسابقة 2", " إنتهاء السؤال 4"), (client.Text(InGameScreen.ResultsMatch), client.Text(InGameScreen.ResultsQuestion)));
        // The rank belongs to viewers: neither its label nor its sign stands on a contestant's card with nothing after it.
        Assert.False(client.Get<TextElement>(InGameScreen.ResultsRankLabel).Enabled);
        Assert.False(client.Get<PictureElement>(InGameScreen.ResultsRankSign).Enabled);
        Assert.Equal("", client.Text(InGameScreen.ResultsRank));
        Assert.Empty(client.Sent(ToServer.getrank));
    }

    /// <summary>
    /// The live panel compares two teams and the eight format has none, so a contestant who is not
    /// playing is told about the match by the state line only.
    /// </summary>
    [Fact]
    public void An_eight_format_contestant_out_of_the_match_gets_the_state_line_and_no_live_panel()
    {
        var client = MatchFixture.OnHome(contestant: true, user: "8", format: "T");
        client.Send("StartLoadingStart", ("t", "T"), ("nm", "2"));

        Assert.Equal(0, client.Opacity(HomeMatchScreen.LiveDuel));
        Assert.Equal(" تجری الآن المسابقة 2", client.Text(HomeMatchScreen.StateLine));
    }

    /// <summary>
    /// The red and green arguments are plate indexes: with 40 against 55 plate 0 is the loser's red
    /// one and plate 1 the winner's green one, and the second row swaps them.
    /// </summary>
    [Theory]
    [InlineData("40", "55", 0, 1)]
    [InlineData("55", "40", 1, 0)]
    public void The_duel_results_show_the_winners_score_green_and_the_losers_red_and_restart_the_counters(string sc1, string sc2, int red, int green)
    {
        var client = MatchFixture.OnHome(contestant: true, user: "6", arrange: MatchFixture.SoundEffectsOff);
        client.Send("StartVSStart");
        // A count other than zero is planted first, so the zero read at the end shows that the
        // duel's end really reset it.
        client.Preferences.SetInt(PrefKeys.rc, 5);
        client.Send("StartVSEnd", ("np1", "1"), ("np2", "2"), ("sc1", sc1), ("sc2", sc2));
        client.Advance(1.1);

        Assert.Equal(SceneNames.VsEnd, client.Scenes.ActiveScene!.Name);
        Assert.Equal((sc1, sc2), (client.Text(VsEndScreen.Scores[0]), client.Text(VsEndScreen.Scores[1])));
        Assert.Same(client.Player.scorered, client.Picture(VsEndScreen.ScorePlates[red]));
        Assert.Same(client.Player.scoregreen, client.Picture(VsEndScreen.ScorePlates[green]));
        Assert.Equal((0, 0, false), (client.Preferences.GetInt(PrefKeys.rc), client.Preferences.GetInt(PrefKeys.oc), client.Player.checkC));
        Assert.Equal(MatchStates.PlayVsStart, client.State(VsEndScreen.Teams));
    }

    /// <summary>
    /// With 30 on both sides there is no winner, so neither the red nor the green picture may be
    /// assigned and the plates keep the picture they were laid out with.
    /// </summary>
    [Fact]
    public void A_tie_leaves_both_plates_as_the_scene_has_them()
    {
        var client = MatchFixture.OnHome(contestant: true, user: "6", arrange: MatchFixture.SoundEffectsOff);
        client.Send("StartVSEnd", ("sc1", "30"), ("sc2", "30"));
        client.Advance(1.1);

        Assert.Equal("pictures/match/score-even.png", client.Picture(VsEndScreen.ScorePlates[0])?.Path);
        Assert.Equal("pictures/match/score-even.png", client.Picture(VsEndScreen.ScorePlates[1])?.Path);
    }

    /// <summary>
    /// The test passes no scores with the event: the card takes the viewer's own sc1, and 250 is
    /// shown with two decimals. The viewer's animation plays while the advert one has no state.
    /// </summary>
    [Fact]
    public void A_viewer_on_the_home_screen_is_taken_to_the_duel_results_with_his_score()
    {
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        client.Player.sc1 = 250;
        client.Send("StartVSEnd");
        client.Advance(1.1);

        Assert.Equal(SceneNames.VsEnd, client.Scenes.ActiveScene!.Name);
        Assert.Equal("250.00", client.Text(VsEndScreen.CardScore));
        Assert.Equal(MatchStates.PlayVsEnd, client.State(VsEndScreen.Viewer));
        Assert.Null(client.State(VsEndScreen.Ads));
    }

    /// <summary>
    /// The steps are timed from the event: at 0.5 s the home scene comes with the schedule request,
    /// and two seconds later, at 2.5 s, the board and the state are asked for. The waits add up to
    /// 2.8 s, past the last of them.
    /// </summary>
    [Fact]
    public void A_viewer_at_the_duel_results_goes_home_and_asks_for_the_schedule_then_two_seconds_later_the_board_and_state()
    {
        var client = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        client.Send("StartVSEnd");
        client.Advance(1.2);
        client.Channel.Sent.Clear();
        var ended = client.Now;
        client.Send("StartEndGame");
        client.Advance(0.6);

        Assert.Equal(SceneNames.Menu, client.Scenes.ActiveScene!.Name);
        Assert.Equal(MenuScreen.PlayMenu, client.State(MenuScreen.Menu));
        Assert.Equal(" بانتظار بدایة المسابقة 2", client.Text(HomeMatchScreen.StateLine));
        client.Advance(2.2);
        // Single also fails if a message was sent twice. Rounding to a tenth of a second keeps
        // small clock steps out of the comparison.
        double At(string name) => Math.Round(client.Sent(name).Single().Time - ended, 1);
        Assert.Equal((0.5, 2.5, 2.5), (At(ToServer.S_TF), At(ToServer.S_GTop10), At(ToServer.checkstate)));
    }

    /// <summary>
    /// The event carries the match that has just ended and the line speaks of the next one: 1 leads
    /// to waiting for match 2, 2 to waiting for the last match, and 3 to the end of the last match.
    /// </summary>
    [Theory]
    [InlineData("1", " بانتظار بدایة المسابقة 2")]
    [InlineData("2", " بانتظار بدایة المسابقة الأخیرة ")]
    [InlineData("3", " نهایة المسابقة الأخیرة ")]
    public void A_viewer_already_at_home_only_reads_what_comes_next(string nm, string line)
    {
        var client = MatchFixture.OnHome();
        client.Send("StartEndGame", ("nm", nm));

        Assert.Equal(line, client.Text(HomeMatchScreen.StateLine));
        Assert.Equal([100, 200, 300], client.Player.SP1N);
        Assert.Equal([1, 2, 0], client.Player.WIN);
    }

    /// <summary>
    /// The same event is sent to the same contestant in two scenes. From the duel results he goes
    /// home, his planted count of 2 becomes 0 and TimePlayer is sent once; in the question scene he
    /// must not be moved.
    /// </summary>
    [Fact]
    public void A_team_contestant_of_the_duel_goes_home_from_the_results_with_his_counters_at_0_and_stays_on_a_question()
    {
        var atResults = MatchFixture.OnHome(contestant: true, user: "6", arrange: MatchFixture.SoundEffectsOff);
        atResults.Send("StartVSEnd");
        atResults.Advance(1.2);
        atResults.Preferences.SetInt(PrefKeys.rc, 2);
        atResults.Send("StartEndGame");
        atResults.Advance(0.6);
        Assert.Equal(SceneNames.Menu, atResults.Scenes.ActiveScene!.Name);
        Assert.Equal(0, atResults.Preferences.GetInt(PrefKeys.rc));
        Assert.Single(atResults.Sent(ToServer.TimePlayer));

        var onQuestion = MatchFixture.OnHome(contestant: true, user: "6", arrange: MatchFixture.SoundEffectsOff);
        onQuestion.Load(SceneNames.InGame);
        onQuestion.Advance(0.1);
        onQuestion.Send("StartEndGame");
        onQuestion.Advance(1);
        Assert.Equal(SceneNames.InGame, onQuestion.Scenes.ActiveScene!.Name);
    }

    /// <summary>
    /// Match 4 is followed by match 5 in the six format, so the wording for the last match depends
    /// on the format and not on the number 3 alone.
    /// </summary>
    [Fact]
    public void A_six_contestant_programme_end_replaces_the_six_and_fetches_their_pictures_again()
    {
        var client = MatchFixture.OnHome(format: "M");
        // Forgets the picture requests made at login, so the list below holds only what the event
        // started.
        client.Http.Requests.Clear();
        client.Send("StartEndGame", ("t", "M"), ("nm", "4"));

        Assert.Equal(" بانتظار بدایة المسابقة 5", client.Text(HomeMatchScreen.StateLine));
        Assert.Equal("متسابق 6", client.Player.PlayersNameM[5]);
        Assert.Equal("mq6", client.Player.MQ[5]);
        // Only the first picture has been requested, because no reply has been given yet; the
        // others do not go out together with it.
        Assert.Equal(["https://127.0.0.1:2022/PROFILE/m/1.png?p=15"], client.Http.Requests.Select(r => r.Url));
    }

    /// <summary>
    /// The login in format L leaves the country pictures empty, which is checked first so that
    /// filled ones can only come from the event. Switching to T must then load names, points, flags
    /// and pictures without a new login.
    /// </summary>
    [Fact]
    public void An_eight_contestant_programme_end_brings_the_countries_and_pictures_a_login_of_another_format_did_not()
    {
        var client = BoardFixture.OnHome("L");
        var player = client.Player;
        Assert.All(player.PlayersCountryPicM, f => Assert.Null(f));

        client.Send("StartEndGame", ("t", "T"), ("nm", "1"), ("nmt", 1));

        // Contestant k's country is row k of the table; his picture is fetched from the eight's folder.
        Assert.Equal(Enumerable.Range(1, 8).Select(k => player.flagsprite[k]), player.PlayersCountryPicM);
        Assert.Equal(["متسابق 1", "10", 8], new object[] { player.PlayersNameM[0], player.SP[0], player.MR[0] });
        Assert.Equal("https://127.0.0.1:2022/PROFILE/t/1.png?p=15", client.Http.Requests.Last().Url);
        BoardFixture.AnswerPictures(client);
        // The request log still holds the login's own fetches, so it is narrowed to the eight's
        // folder. Once the replies are given, all eight pictures have been asked for in order.
        Assert.Equal(Enumerable.Range(1, 8).Select(k => $"https://127.0.0.1:2022/PROFILE/t/{k}.png?p=15"),
            client.Http.Requests.Select(r => r.Url).Where(u => u.Contains("/t/")));

        client.Press(BoardFixture.HomeTab);
        client.Advance(2);
        var cards = Client.Home.The16Screen.Eight;
        Assert.Equal(player.PlayersCountryPicM, cards.Select(c => client.Picture(c.Flag)));
        Assert.Equal(player.PlayersPicM, cards.Select(c => client.Picture(c.Picture)));
        // Comparing cards with the player's pictures would also pass if both held the default, so
        // each picture must differ from it.
        Assert.All(player.PlayersPicM, p => Assert.NotSame(player.PlayerPicF, p));
    }

    [Fact]
    public void An_eight_contestant_end_without_countries_takes_the_contestant_home_and_keeps_the_flags()
    {
        var client = MatchFixture.OnHome(contestant: true, user: "3", format: "T", arrange: MatchFixture.SoundEffectsOff);
        var flags = client.Player.PlayersCountryPicM.ToArray();
        client.Load(SceneNames.InGame);
        client.Advance(0.1);
        var end = MatchFixture.Phase(("t", "T"), ("nm", "1"), ("nmt", 1), ("fn2", "اسم جديد"));
        for (var k = 1; k <= 8; k++)
            end.Remove("cf" + k);

        client.Channel.Inject("StartEndGame", end);
        client.Advance(0.6);

        Assert.Equal(SceneNames.Menu, client.Scenes.ActiveScene!.Name);
        Assert.Equal("اسم جديد", client.Player.PlayersNameM[1]);
        Assert.Equal(flags, client.Player.PlayersCountryPicM);
        Assert.Single(client.Sent(ToServer.TimePlayer));
    }

    [Fact]
    public void An_eight_contestant_end_with_some_countries_but_not_all_is_faulty_and_changes_nothing()
    {
        var client = MatchFixture.OnHome(contestant: true, user: "3", format: "T", arrange: MatchFixture.SoundEffectsOff);
        client.Load(SceneNames.InGame);
        client.Advance(0.1);
        var end = MatchFixture.Phase(("t", "T"), ("nm", "1"), ("nmt", 1), ("fn2", "اسم جديد"));
        end.Remove("cf5");

        client.Channel.Inject("StartEndGame", end);
        client.Advance(0.6);

        Assert.Equal(SceneNames.InGame, client.Scenes.ActiveScene!.Name);
        Assert.NotEqual("اسم جديد", client.Player.PlayersNameM[1]);
        Assert.Contains(client.LogLines, l => l.Contains("\"cf5\""));
    }

    /// <summary>
    /// A number outside its table must neither throw nor pick a wrong entry: the element keeps what
    /// it had and the log names the value and the allowed range.
    /// </summary>
    [Fact]
    public void Out_of_range_numbers_from_the_server_leave_their_element_and_say_so_once()
    {
        var client = MatchFixture.OnHome(contestant: true, user: "10");
        var before = client.Text(HomeMatchScreen.LiveQuestionTitle);
        client.Send("StartLoadingStart", ("nqm", 99), ("nm", "9"), ("np1", "7"));

        Assert.Equal(before, client.Text(HomeMatchScreen.LiveQuestionTitle));
        Assert.Contains("question title 99 is outside 1..12", client.LogLines);
        Assert.Contains("match title 9 is outside 1..6", client.LogLines);
        Assert.Contains("team 7 is outside 1..4", client.LogLines);

        // A second client covers the viewer's side. Category 12 leaves the loading picture as it
        // was, and right answer 7 leaves the buttons in the default colour at the reveal, since
        // none of the four can be marked as right.
        var viewer = MatchFixture.OnHome(arrange: MatchFixture.SoundEffectsOff);
        viewer.Send("StartLoadingStart", ("nqg", 12));
        viewer.Advance(1);
        Assert.Equal("pictures/match/category-1.png", viewer.Picture(InGameScreen.LoadingCategory)?.Path);
        Assert.Contains("category 12 is outside 1..8", viewer.LogLines);
        viewer.Send("StartInGame", ("aq", 7));
        Assert.Contains("StartInGame: right answer 7 is outside 1..4", viewer.LogLines);
        viewer.Advance(9);
        viewer.Send("CheckAnswer");
        Assert.All(InGameScreen.AnswerButtons, b => Assert.Equal(viewer.Player.ColorAnswerDefault, viewer.PictureColor(b)));
    }
}
