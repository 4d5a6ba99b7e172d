/*
 * Checks what the last-sixteen board and the race board show, and when, by pressing tabs on a
 * harness client and stepping its clock. Each test takes a client from BoardFixture.OnHome with a
 * format (M for six contestants, T for eight, L for four teams) and any changed records, presses a
 * tab, advances, then reads scales, states, texts and pictures by path. Delays count from the
 * press, so WhenPlayed is called straight after it or its expected value is shifted by the time
 * already spent. Contestants, teams and positions count from 1, while the arrays start at 0.
 */
using System.Text.Json.Nodes;
using Client.Core;
using Client.Home;
using Client.Tests.Account;
using Client.Tests.Harness;
using Client.Tests.Match;
using Protocol;
using Toolkit;

namespace Client.Tests.Home.Boards;

/// <summary>The two boards opened and closed from the top bars: each step with its wait, each path and state, by format.</summary>
public class BoardsTests
{
    /// <summary>
    /// One step of the clock in seconds. It is also the finest timing these tests can see, so
    /// moments are checked a frame or two to either side and not exactly.
    /// </summary>
    private const double Frame = 1.0 / ClientHarness.Fps;

    /// <summary>Seconds from now at which each object first plays <paramref name="state"/>, watched frame by frame; null if it did not.</summary>
    private static double?[] WhenPlayed(ClientHarness client, IReadOnlyList<string> paths, string state, double seconds)
    {
        // Times are relative to this moment, so anything advanced between the press and this call
        // is missing from the results.
        var start = client.Now;
        var when = new double?[paths.Count];
        // Half a frame is taken off the limit so that rounding in the summed clock cannot add a
        // frame at the end; the loop runs for the nearest whole number of frames.
        while (client.Now - start < seconds - Frame / 2)
        {
            // The clock moves before the states are read, so the earliest time that can be
            // reported is one frame, even for a state that was already playing at the call.
            client.Advance(Frame);
            for (var i = 0; i < paths.Count; i++)
                if (when[i] is null && client.State(paths[i]) == state)
                    when[i] = Math.Round(client.Now - start, 3);
        }
        // Entries stay null for paths that did not reach the state within the window; AssertAbout
        // turns such a null into a failure that reads "never".
        return when;
    }

    /// <summary>
    /// Allows one and a half frames either way, since a change is only noticed on the frame after
    /// it falls due. A null actual value fails the pattern and so the assertion.
    /// </summary>
    private static void AssertAbout(double expected, double? actual) =>
        Assert.True(actual is { } a && Math.Abs(a - expected) < Frame * 1.5, $"expected about {expected} s, got {actual?.ToString() ?? "never"}");

    /// <summary>
    /// Reduces screen paths to their plain strings, the form WhenPlayed watches, and keeps their
    /// order so that result i belongs to path i.
    /// </summary>
    private static string[] Roots(IEnumerable<Toolkit.Content.ScreenPath> paths) => [.. paths.Select(p => p.Path)];

    /// <summary>
    /// Looks a flag up by country number. The fixture's four teams have countries 13, 60, 20 and 11
    /// in team order, which is why those numbers recur in the bracket tests.
    /// </summary>
    private static Sprite Flag(ClientHarness client, int country) => client.Player.flagsprite[country]!;

    /// <summary>
    /// The count sets both the number of cards checked and the length of the watch. With six cards
    /// the last is due at 0.3 + 0.6 = 0.9 s and the watch lasts 1.0 s; with eight they are 1.1 s
    /// and 1.2 s.
    /// </summary>
    [Theory]
    [InlineData("M", 6)]
    [InlineData("T", 8)]
    public void The_contestants_cards_come_one_by_one_a_tenth_apart_after_three_tenths_each_with_its_name_flag_and_picture(string format, int count)
    {
        var client = BoardFixture.OnHome(format);
        var cards = format == "M" ? The16Screen.Six : The16Screen.Eight;

        // The board itself is at full scale as soon as the tab is pressed; only the cards wait.
        client.Press(BoardFixture.HomeTab);
        Assert.Equal(1, client.ScaleOf(The16Screen.The16));
        var when = WhenPlayed(client, Roots(cards.Select(c => c.Root)), The16Screen.PlayThe16, 0.4 + 0.1 * count);

        for (var k = 1; k <= count; k++)
        {
            // Card 1 is due at 0.4 s, not 0.3 s: the opening wait is followed by a tenth before
            // each card, the first included.
            AssertAbout(0.3 + 0.1 * k, when[k - 1]);
            var card = cards[k - 1];
            Assert.Equal(BoardFixture.Names[k - 1], client.Text(card.Name));
            Assert.Same(client.Player.PlayersCountryPicM[k - 1], client.Picture(card.Flag));
            Assert.Same(client.Player.PlayersPicM[k - 1], client.Picture(card.Picture));
        }
        // The three card groups share the board, so just the group of the current format may have
        // scale 1. The team group stays at 0 in both cases.
        Assert.Equal([format == "M" ? 1f : 0f, format == "T" ? 1f : 0f, 0f],
            new[] { The16Screen.SixCards, The16Screen.EightCards, The16Screen.TeamCards }.Select(g => client.ScaleOf(g)));
    }

    /// <summary>
    /// Unlike the single cards, team cards are filled before they are shown: slot s of all four
    /// teams is written in one step, and the cards play their entry together once the slots are
    /// done.
    /// </summary>
    [Fact]
    public void The_team_cards_fill_slot_by_slot_a_tenth_apart_and_come_in_together_after_the_fourth()
    {
        var client = BoardFixture.OnHome("L");
        var teams = The16Screen.Teams;
        var player = client.Player;

        client.Press(BoardFixture.HomeTab);
        // One frame past the opening wait is enough for the first step and too early for the
        // second, which comes a tenth later.
        client.Advance(0.3 + Frame);
        // Slot 1 of every team and team 1's own picture and flag are in; slot 2 and team 2 not yet.
        Assert.Equal([BoardFixture.Names[0], BoardFixture.Names[4], BoardFixture.Names[8], BoardFixture.Names[12]], teams.Select(t => client.Text(t.MemberNames[0])));
        // The second slots must still be empty here. This is what shows that filling goes slot by
        // slot and not team by team.
        Assert.All(teams, t => Assert.Equal("", client.Text(t.MemberNames[1])));
        Assert.Same(Flag(client, 13), client.Picture(teams[0].Flag));
        // Team 2's flag arrives with the second step, so at this point the card must not yet show
        // country 60.
        Assert.NotSame(Flag(client, 60), client.Picture(teams[1].Flag));

        var when = WhenPlayed(client, Roots(teams.Select(t => t.Root)), The16Screen.PlayThe16, 0.5);
        // The cards are due 0.7 s after the press. The clock had already run 0.3 s and one frame
        // when the watch began, which leaves 0.4 s less that frame.
        Assert.All(when, w => AssertAbout(0.4 - Frame, w));
        for (var g = 1; g <= 4; g++)
        {
            var team = teams[g - 1];
            for (var s = 1; s <= 4; s++)
            {
                // Contestants are stored team after team, four to a team: team 3, slot 2 is index
                // 2 * 4 + 1 = 9, contestant 10.
                Assert.Equal(BoardFixture.Names[(g - 1) * 4 + s - 1], client.Text(team.MemberNames[s - 1]));
                Assert.Same(player.PlayersPic[(g - 1) * 4 + s - 1], client.Picture(team.MemberPictures[s - 1]));
            }
            Assert.Same(player.PlayersCountryPic[g - 1], client.Picture(team.Flag));
            Assert.Same(player.PlayersPicMain[g - 1], client.Picture(team.Picture));
        }
        Assert.Equal([0f, 0f, 1f], new[] { The16Screen.SixCards, The16Screen.EightCards, The16Screen.TeamCards }.Select(g => client.ScaleOf(g)));
    }

    /// <summary>
    /// Runs for each format, because each has its own set of cards to hide while the board's
    /// closing time is the same.
    /// </summary>
    [Theory]
    [InlineData("M")]
    [InlineData("T")]
    [InlineData("L")]
    public void Leaving_the_last_sixteen_board_hides_every_card_of_the_format_at_once_and_the_board_after_four_tenths(string format)
    {
        var client = BoardFixture.OnHome(format);
        client.Press(BoardFixture.HomeTab);
        // Long enough for the slowest entry, the eighth card at 1.1 s, to be over, so the cards
        // leave from their finished state.
        client.Advance(2);
        var cards = format switch
        {
            "M" => The16Screen.Six.Select(c => c.Root),
            "T" => The16Screen.Eight.Select(c => c.Root),
            _ => The16Screen.Teams.Select(t => t.Root),
        };

        client.Press(BoardFixture.The16Bar + "/race");
        // A single frame is advanced, so a staggered exit like that of the entry would fail the
        // check below.
        client.Advance(Frame);

        Assert.All(cards, c => Assert.Equal(The16Screen.The16Hidden, client.State(c)));
        // With the frame already spent this makes 0.4 s less one frame, the last moment at which
        // the board must still be up. The next step goes to one frame past 0.4 s.
        client.Advance(0.4 - 2 * Frame);
        Assert.Equal(1, client.ScaleOf(The16Screen.The16));
        client.Advance(2 * Frame);
        Assert.Equal(0, client.ScaleOf(The16Screen.The16));
        Assert.Equal(1, client.ScaleOf(RaceScreen.Race));
    }

    [Fact]
    public void With_only_match_1_won_by_team_2_its_plate_lights_side_2_team_2_takes_side_1_of_the_final_and_the_cup_stands_in_its_place()
    {
        // WIN1 holds the number of the winning team. In the points, SP1 and SP2 are the sides and
        // N1 to N3 the matches, so SP2N1 = 70 is side 2 of match 1. WIN2 and WIN3 are not set.
        var client = BoardFixture.OnHome("L", ("WIN1", 2), ("SP1N1", 40), ("SP2N1", 70), ("SP1N2", 15), ("SP2N2", 25), ("SP1N3", 5), ("SP2N3", 6));
        var player = client.Player;
        var (match1, match2, final) = (RaceScreen.Matches[0], RaceScreen.Matches[1], RaceScreen.Matches[2]);
        // Taken before the board opens, so that the end of the test can show side 2 of the final
        // was left untouched.
        var finalSide2 = (client.Picture(final.Flag2), client.Picture(final.Picture2), client.Text(final.Score2));

        client.Press(BoardFixture.RaceTabFromHome);
        var shown = Roots([RaceScreen.LineDown, RaceScreen.LineUp]);
        var lines = WhenPlayed(client, shown, RaceScreen.Line, 0.6);
        // Both connecting lines start half a second after the press; by the end of this watch the
        // bracket has taken the states checked below.
        Assert.All(lines, w => AssertAbout(0.5, w));

        Assert.Equal(RaceScreen.PlayRace, client.State(match1.Root));
        Assert.Equal(RaceScreen.PlayRace, client.State(match2.Root));
        // With one finalist unknown the cup plays its entry and the final's root has no state.
        // Once both are known it is the other way round.
        Assert.Equal(RaceScreen.Cup, client.State(RaceScreen.CupPath));
        Assert.Null(client.State(final.Root));
        // A decided semi-final gets the plate of its winning side, an open one the neutral plate.
        // The final draws from its own set of plates, whose names end in b.
        Assert.Same(player.Win2Sprites, client.Picture(match1.Plate));
        Assert.Same(player.WinSprites, client.Picture(match2.Plate));
        Assert.Same(player.WinSpriteb, client.Picture(final.Plate));
        Assert.Equal(("40", "70", "15", "25"), (client.Text(match1.Score1), client.Text(match1.Score2), client.Text(match2.Score1), client.Text(match2.Score2)));
        Assert.Equal([Flag(client, 13), Flag(client, 60), Flag(client, 20), Flag(client, 11)],
            new[] { match1.Flag1, match1.Flag2, match2.Flag1, match2.Flag2 }.Select(p => client.Picture(p)));
        // The bracket is fixed: teams 1 and 2 meet in match 1, teams 3 and 4 in match 2, so the
        // four sides read in order give the team pictures in order.
        Assert.Equal(player.PlayersPicMain, new[] { match1.Picture1, match1.Picture2, match2.Picture1, match2.Picture2 }.Select(p => client.Picture(p)));
        // Team 2 goes on to the final as side 1 with its final score; side 2 is not known and stays as it was.
        Assert.Same(Flag(client, 60), client.Picture(final.Flag1));
        Assert.Same(player.PlayersPicMain[1], client.Picture(final.Picture1));
        Assert.Equal("5", client.Text(final.Score1));
        // SP2N3 = 6 was supplied, yet it must not appear: a side's score is written only together
        // with its team.
        Assert.Equal(finalSide2, (client.Picture(final.Flag2), client.Picture(final.Picture2), client.Text(final.Score2)));
    }

    [Fact]
    public void Once_both_semi_finals_are_won_the_final_comes_in_with_both_winners_and_its_own_plate()
    {
        // Winners are team numbers, not sides. Team 4 is side 2 of match 2 and, as that match's
        // winner, side 2 of the final, so both WIN2 = 4 and WIN3 = 4 light a side 2 plate.
        var client = BoardFixture.OnHome("L", ("WIN1", 1), ("WIN2", 4), ("WIN3", 4), ("SP1N3", 30), ("SP2N3", 50));
        var player = client.Player;
        var final = RaceScreen.Matches[2];

        client.Press(BoardFixture.RaceTabFromHome);
        client.Advance(0.5 + Frame);

        Assert.Equal(RaceScreen.PlayRace, client.State(final.Root));
        Assert.Null(client.State(RaceScreen.CupPath));
        Assert.Same(player.Win1Sprites, client.Picture(RaceScreen.Matches[0].Plate));
        Assert.Same(player.Win2Sprites, client.Picture(RaceScreen.Matches[1].Plate));
        Assert.Same(player.Win2Spriteb, client.Picture(final.Plate));
        Assert.Equal((Flag(client, 13), Flag(client, 11)), (client.Picture(final.Flag1), client.Picture(final.Flag2)));
        Assert.Equal((player.PlayersPicMain[0], player.PlayersPicMain[3]), (client.Picture(final.Picture1), client.Picture(final.Picture2)));
        Assert.Equal(("30", "50"), (client.Text(final.Score1), client.Text(final.Score2)));
    }

    [Fact]
    public void At_stage_2_the_standings_follow_the_positions_with_5_to_8_out_and_no_points_for_7_and_8()
    {
        // Contestants by position: mr1 = 3 puts contestant 3 first. Names, points and pictures are
        // stored by contestant, so each row goes through this array to find its data.
        int[] mr = [3, 1, 8, 2, 7, 6, 5, 4];
        var client = BoardFixture.OnHome("T", [("nmt", 2), .. mr.Select((c, j) => ("mr" + (j + 1), (JsonNode?)c))]);
        var rows = RaceScreen.StandingRows;
        var player = client.Player;

        client.Press(BoardFixture.RaceTabFromHome);
        // Only the plates are timed here; the states of the rows themselves are read after the
        // watch has ended.
        var plates = WhenPlayed(client, Roots(rows.Select(r => r.Plate)), RaceScreen.PlayThe16, 0.2);

        Assert.All(plates, w => AssertAbout(0.1, w));
        Assert.Equal(BoardFixture.Names[2], client.Text(rows[0].Name));
        for (var j = 1; j <= 8; j++)
        {
            var (row, c) = (rows[j - 1], mr[j - 1]);
            Assert.Equal(BoardFixture.Names[c - 1], client.Text(row.Name));
            // For position 1 this expects the points of contestant 3, SP[2]. Positions 7 and 8
            // show a dash whatever points are stored.
            Assert.Equal(j >= 7 ? "-" : player.SP[c - 1], client.Text(row.Score));
            Assert.Equal(j.ToString(), client.Text(row.Position));
            Assert.Same(player.PlayersPicM[c - 1], client.Picture(row.Picture));
            Assert.Same(player.PlayersCountryPicM[c - 1], client.Picture(row.Flag));
            // At this stage positions 5 and below come in with the "out" state, so the line
            // between staying and leaving falls after the fourth row.
            Assert.Equal(j >= 5 ? RaceScreen.PlayThe16Out : RaceScreen.PlayThe16, client.State(row.Root));
        }
    }

    [Fact]
    public void Before_the_first_match_the_standings_are_the_eight_in_contestant_order_with_no_points()
    {
        // Positions 1 and 8 are deliberately swapped in the records. At stage 0 the positions must
        // be ignored, so contestant 1 still stands first and contestant 8 last.
        var client = BoardFixture.OnHome("T", ("nmt", 0), ("mr1", 8), ("mr8", 1));

        client.Press(BoardFixture.RaceTabFromHome);
        client.Advance(0.1 + Frame);

        var rows = RaceScreen.StandingRows;
        Assert.Equal(BoardFixture.Names[..8], rows.Select(r => client.Text(r.Name)));
        Assert.All(rows, r => Assert.Equal("0", client.Text(r.Score)));
        Assert.All(rows, r => Assert.Equal(RaceScreen.PlayThe16, client.State(r.Root)));
        Assert.Same(client.Player.PlayersPicM[7], client.Picture(rows[7].Picture));
    }

    [Fact]
    public void The_six_contestants_are_ranked_from_their_results_and_come_in_place_by_place_after_half_a_second()
    {
        // Each contestant has a string of result digits (mq) and a time (mt). Contestants 2 and 5
        // are given the same results and the same time to cover a tie.
        var client = BoardFixture.OnHome("M",
            ("mq1", "22221"), ("mt1", "35"), ("mq2", "21001"), ("mt2", "50"), ("mq3", "22000"), ("mt3", "7"),
            ("mq4", "00000"), ("mt4", "0"), ("mq5", "21001"), ("mt5", "50"), ("mq6", "11110"), ("mt6", "12"));
        var rows = RaceScreen.RankingRows;
        var player = client.Player;

        client.Press(BoardFixture.RaceTabFromHome);
        var when = WhenPlayed(client, Roots(rows.Select(r => r.Root)), RaceScreen.PlayThe16, 1.2);

        for (var p = 1; p <= 6; p++)
            AssertAbout(0.5 + 0.1 * (p - 1), when[p - 1]);
        // SelectPlayer is ordered by place and holds contestant numbers, while score and
        // scorefinall are ordered by contestant. The tied contestants 2 and 5, both at 655, keep
        // their number order in places 3 and 4.
        Assert.Equal([1, 3, 2, 5, 6, 4], player.SelectPlayer);
        Assert.Equal([24, 5, 12, 0, 5, -4], player.score);
        // The first value is the sum named in the log: 24 * 121 + 35 = 2939. The second follows
        // the same way from 5 and a time of 50: 605 + 50 = 655.
        Assert.Equal([2939, 655, 1052, 0, 655, -244], player.scorefinall);
        Assert.Equal(["أحمد", "علي", "محمد", "يوسف", "خالد", "حسن"], rows.Select(r => client.Text(r.Name)));
        Assert.Equal(["35", "7", "50", "50", "12", "0"], rows.Select(r => client.Text(r.Time)));
        // Row 1 is contestant 3 with "22000". The first four digits become the marks, 2 giving qt,
        // 1 giving qf and 0 giving qd; the fifth digit has no mark.
        Assert.Equal([player.qt, player.qt, player.qd, player.qd], rows[1].Marks.Select(m => client.Picture(m)));
        Assert.Equal([player.qt, player.qf, player.qd, player.qd], rows[2].Marks.Select(m => client.Picture(m)));
        Assert.All(rows[4].Marks, m => Assert.Same(player.qf, client.Picture(m)));
        // Rows are places, pictures are contestants: the fourth row is contestant 5, hence index
        // 4, and the fifth row is contestant 6, hence index 5.
        Assert.Same(player.PlayersPicM[4], client.Picture(rows[3].Picture));
        Assert.Same(player.PlayersCountryPicM[5], client.Picture(rows[4].Flag));
        Assert.Contains("score 1: 24 * 121 + 35", client.LogLines);
        Assert.Contains("score 6: -1 -2 -3 -4", client.LogLines);
    }

    /// <summary>
    /// The wait is the time from the press to the exit of the rows or lines; the bracket takes a
    /// tenth longer than the two lists.
    /// </summary>
    [Theory]
    [InlineData("T", 0.1)]
    [InlineData("M", 0.1)]
    [InlineData("L", 0.2)]
    public void Leaving_the_race_board_takes_its_rows_or_its_bracket_away_and_then_the_board(string format, double wait)
    {
        var client = BoardFixture.OnHome(format);
        client.Press(BoardFixture.RaceTabFromHome);
        client.Advance(2);
        // For the eight, rows and plates must leave together, so both are watched. The bracket's
        // lines have a closing state of their own.
        var (away, closing) = format switch
        {
            "T" => (Roots(RaceScreen.StandingRows.SelectMany(r => new[] { r.Root, r.Plate })), RaceScreen.The16Hidden),
            "M" => (Roots(RaceScreen.RankingRows.Select(r => r.Root)), RaceScreen.The16Hidden),
            _ => (Roots([RaceScreen.LineDown, RaceScreen.LineUp]), RaceScreen.LineR),
        };

        client.Press(BoardFixture.RaceBar + "/the16");
        // Runs past the moment the board goes, 0.2 s after its rows, so that its scale can be
        // checked as soon as the watch ends.
        var when = WhenPlayed(client, away, closing, wait + 0.2 + 2 * Frame);

        Assert.All(when, w => AssertAbout(wait, w));
        Assert.Equal(0, client.ScaleOf(RaceScreen.Race));
        if (format == "L")
        {
            // The two semi-finals and the cup play their entry backwards. The final did not come
            // in, as the semi-finals are open, and must not be given an exit either.
            Assert.Equal([RaceScreen.ReverseSpeedRace, RaceScreen.ReverseSpeedRace], RaceScreen.Matches[..2].Select(m => client.State(m.Root)));
            Assert.Equal(RaceScreen.ReverseSpeedCup, client.State(RaceScreen.CupPath));
            Assert.Null(client.State(RaceScreen.Matches[2].Root));
        }
    }

    /// <summary>
    /// Fixes the gap between rows and board: the rows leave at 0.1 s, the board at 0.3 s, and it
    /// must still be up two frames before that.
    /// </summary>
    [Fact]
    public void The_board_goes_away_two_tenths_after_its_rows()
    {
        var client = BoardFixture.OnHome("T");
        client.Press(BoardFixture.RaceTabFromHome);
        client.Advance(2);

        client.Press(BoardFixture.RaceBar + "/the16");
        client.Advance(0.3 - 2 * Frame);
        Assert.Equal(1, client.ScaleOf(RaceScreen.Race));
        client.Advance(2 * Frame);
        Assert.Equal(0, client.ScaleOf(RaceScreen.Race));
    }

    [Fact]
    public void A_race_board_opened_again_after_the_programme_end_shows_the_new_results()
    {
        var client = BoardFixture.OnHome("L");
        client.Press(BoardFixture.RaceTabFromHome);
        client.Advance(2);
        // Confirms the starting point: with the semi-finals open the cup is shown, so the final
        // seen later can only come from the new records.
        Assert.Equal(RaceScreen.Cup, client.State(RaceScreen.CupPath));
        client.Press(BoardFixture.RaceBar + "/the16");
        client.Advance(2);

        // The three lists hold side 1 points, side 2 points and winners, one entry per match.
        // Match 1 is 30 to 10 for team 1 and match 2 is 12 to 44 for team 4; the final has no
        // winner yet.
        client.Channel.Inject(ToClient.StartEndGame, new ProgrammeEnd("L", 2, true, 3, 4, new MatchRecords([30, 12, 0], [10, 44, 0], [1, 4, 0]), null, null).ToJson());
        client.Advance(Frame);
        // Leaving the race board led to the last-sixteen board, so the way back is through that
        // board's bar and not the home tab.
        client.Press(BoardFixture.The16Bar + "/race");
        client.Advance(2);

        var (match1, match2, final) = (RaceScreen.Matches[0], RaceScreen.Matches[1], RaceScreen.Matches[2]);
        Assert.Equal(RaceScreen.PlayRace, client.State(final.Root));
        Assert.Equal(("30", "10", "12", "44"), (client.Text(match1.Score1), client.Text(match1.Score2), client.Text(match2.Score1), client.Text(match2.Score2)));
        Assert.Same(client.Player.Win1Sprites, client.Picture(match1.Plate));
        Assert.Same(client.Player.Win2Sprites, client.Picture(match2.Plate));
        Assert.Equal((Flag(client, 13), Flag(client, 11)), (client.Picture(final.Flag1), client.Picture(final.Flag2)));
    }

    [Fact]
    public void The_six_contestant_ranking_is_worked_out_again_at_every_opening()
    {
        var client = BoardFixture.OnHome("M", ("mq1", "22221"), ("mt1", "35"));
        client.Press(BoardFixture.RaceTabFromHome);
        client.Advance(2);
        Assert.Equal(BoardFixture.Names[0], client.Text(RaceScreen.RankingRows[0].Name));
        client.Press(BoardFixture.RaceBar + "/the16");
        client.Advance(2);

        // Names, country numbers, times and result digits by contestant. Only contestant 5 has
        // results, so he must move to the top and the others follow in number order.
        var six = new SixBoard([.. BoardFixture.Names[..6]], [1, 2, 3, 4, 5, 6], ["0", "0", "0", "0", "9", "0"], ["00000", "00000", "00000", "00000", "22221", "00000"]);
        client.Channel.Inject(ToClient.StartEndGame, new ProgrammeEnd("M", 4, true, 0, 0, null, null, six).ToJson());
        client.Advance(Frame);
        // The new line-up brings new countries and pictures, and their requests are answered
        // before the board opens again.
        BoardFixture.AnswerPictures(client);
        client.Press(BoardFixture.The16Bar + "/race");
        client.Advance(2);

        Assert.Equal([5, 1, 2, 3, 4, 6], client.Player.SelectPlayer);
        Assert.Equal(BoardFixture.Names[4], client.Text(RaceScreen.RankingRows[0].Name));
        Assert.Equal("9", client.Text(RaceScreen.RankingRows[0].Time));
        // Contestant 5 now has country 5, so the row must take the flag of the new line-up and not
        // the one from login.
        Assert.Same(Flag(client, 5), client.Picture(RaceScreen.RankingRows[0].Flag));
    }

    /// <summary>
    /// Each bar is also pressed on the tab of its own board, which must leave that board up and
    /// still give a click.
    /// </summary>
    public static TheoryData<string, int, float, float, float, float, bool> BoardButtons => new()
    {
        // The board's bar, the code, then the scales of home, settings, last sixteen and race, and whether "TimePlayer" goes.
        { BoardFixture.The16Bar, Player.NavSettings, 0, 1, 0, 0, false },
        { BoardFixture.The16Bar, Player.NavRace, 0, 0, 0, 1, false },
        { BoardFixture.The16Bar, Player.NavHome, 1, 0, 0, 0, true },
        { BoardFixture.The16Bar, Player.NavThe16, 0, 0, 1, 0, false },
        { BoardFixture.RaceBar, Player.NavSettings, 0, 1, 0, 0, false },
        { BoardFixture.RaceBar, Player.NavThe16, 0, 0, 1, 0, false },
        { BoardFixture.RaceBar, Player.NavHome, 1, 0, 0, 0, true },
        { BoardFixture.RaceBar, Player.NavRace, 0, 0, 0, 1, false },
    };

    [Theory]
    [MemberData(nameof(BoardButtons))]
    public void Each_board_button_clicks_and_brings_up_its_panel(string bar, int code, float home, float settings, float the16, float race, bool timePlayer)
    {
        var client = BoardFixture.OnHome("L");
        client.Press(bar == BoardFixture.The16Bar ? BoardFixture.HomeTab : BoardFixture.RaceTabFromHome);
        client.Advance(2);
        // Opening the board has already clicked, so the count is taken here and one more is
        // expected after the press.
        var clicks = client.Audio.Started("sounds/click.wav");
        // Messages sent during login and opening are dropped, so that those found below come from
        // the tested button alone.
        client.Channel.Sent.Clear();

        var tab = code switch { Player.NavSettings => "setting", Player.NavRace => "race", Player.NavThe16 => "the16", _ => "home" };
        client.Press($"{bar}/{tab}");
        client.Advance(2);

        Assert.Equal(clicks + 1, client.Audio.Started("sounds/click.wav"));
        Assert.Equal([home, settings, the16, race],
            new[] { MenuScreen.Menu, MenuScreen.Setting, The16Screen.The16, RaceScreen.Race }.Select(p => client.ScaleOf(p)));
        // Other messages are ignored. Going home must send these two once each and in this order,
        // and the remaining tabs must send neither.
        var sent = client.Channel.Sent.Select(e => e.Name).Where(n => n is ToServer.TimePlayer or ToServer.S_TF).ToList();
        Assert.Equal(timePlayer ? [ToServer.TimePlayer, ToServer.S_TF] : [], sent);
    }

    /// <summary>
    /// The second tap comes 0.2 s after the first and lands on the opened board's race tab, where
    /// it would switch boards if it were taken.
    /// </summary>
    [Fact]
    public void Tapping_a_board_tab_twice_within_the_guard_opens_the_board_once()
    {
        var client = BoardFixture.OnHome("M");

        client.Press(BoardFixture.HomeTab);
        client.Advance(0.2);
        client.Press(BoardFixture.The16Bar + "/race");
        client.Advance(2);

        // The ignored tap must neither open the race board nor break off the opening under way:
        // the cards still come in.
        Assert.Equal((1f, 0f), (client.ScaleOf(The16Screen.The16), client.ScaleOf(RaceScreen.Race)));
        Assert.All(The16Screen.Six, c => Assert.Equal(The16Screen.PlayThe16, client.State(c.Root)));
    }
}
