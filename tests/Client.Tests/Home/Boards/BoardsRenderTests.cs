/*
 * Renders the boards in the three programme formats and checks the drawn pixels, not just the
 * values held by the elements. Each test logs in through BoardFixture, opens the sixteen's board,
 * goes from its bar to the race board and examines an image of each. Ink finds out whether a text
 * is really visible by rendering once more without it. Pictures are recognised by the colour
 * BoardFixture gave each download, and plates and marks by loose colour tests.
 */
using System.Text.Json.Nodes;
using Client.Home;
using Client.Tests.Harness;
using SkiaSharp;
using Toolkit.Content;
using Toolkit.Elements;

namespace Client.Tests.Home.Boards;

/// <summary>The two boards as drawn in each programme format: the names, scores and pictures where their paths are.</summary>
public class BoardsRenderTests
{
    /// <summary>
    /// The ink of each text as drawn: the pixels of its box that change when the text is taken away, and the brightest
    /// of them. A text drawn elsewhere, covered or faded out has none.
    /// </summary>
    private static (int Pixels, int Brightest)[] Ink(ClientHarness client, SKImage shot, IReadOnlyList<ScreenPath> texts)
    {
        var kept = texts.Select(t => client.Text(t)).ToList();
        foreach (var t in texts)
            client.Get<TextElement>(t).Text = "";
        // This second image must show the same moment as the shot: if the client's clock advanced
        // between the two, anything that moved would count as ink. Callers therefore pass a shot
        // rendered after their last Advance.
        using var blank = DrawnScreen.Render(client, null);
        // The texts go back before anything is measured, so callers can still read them and can
        // call Ink again with the same shot.
        for (var i = 0; i < texts.Count; i++)
            client.Get<TextElement>(texts[i]).Text = kept[i];
        using var drawn = SKBitmap.FromImage(shot);
        using var without = SKBitmap.FromImage(blank);
        return [.. texts.Select(t =>
        {
            var (pixels, brightest) = (0, 0);
            // The box is sampled on a grid of about 19 by 49 points given as fractions of its
            // size, so the count is of sample points, not of every pixel.
            for (var y = 0.05f; y < 1; y += 0.05f)
                for (var x = 0.02f; x < 1; x += 0.02f)
                {
                    var (a, b) = (DrawnScreen.At(client, drawn, t, x, y), DrawnScreen.At(client, without, t, x, y));
                    // The three channel differences are added up, and a sum below 90 is taken as
                    // no ink, which keeps faint changes out of the count.
                    if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) < 90)
                        continue;
                    pixels++;
                    // Brightness is the strongest single channel of the shot, so coloured text can
                    // count as bright too.
                    brightest = Math.Max(brightest, Math.Max(a.Red, Math.Max(a.Green, a.Blue)));
                }
            return (pixels, brightest);
        })];
    }

    private static void AssertInked(ClientHarness client, SKImage shot, IReadOnlyList<ScreenPath> texts)
    {
        var ink = Ink(client, shot, texts);
        // Three changed samples are enough, since a short text such as "9" covers little of its
        // box. The message names the text and its path.
        for (var i = 0; i < texts.Count; i++)
            Assert.True(ink[i].Pixels >= 3, $"\"{client.Text(texts[i])}\" is not drawn at {texts[i]}");
    }

    /// <summary>
    /// The tolerance has to stay below the distance between any two picture colours. The closest
    /// pair, (229, 57, 53) and (216, 27, 96), is 13 + 30 + 43 = 86 apart, so 60 still tells them
    /// apart.
    /// </summary>
    private static bool Near(SKColor drawn, SKColor expected) =>
        Math.Abs(drawn.Red - expected.Red) + Math.Abs(drawn.Green - expected.Green) + Math.Abs(drawn.Blue - expected.Blue) < 60;

    /// <summary>
    /// Golden needs red more than 50 above blue and Dark needs blue at least equal to red, so no
    /// colour passes both.
    /// </summary>
    private static bool Golden(SKColor c) => c.Red > 150 && c.Red > c.Blue + 50 && c.Green > c.Blue;

    private static bool Dark(SKColor c) => c.Blue >= c.Red && c.Red < 110;

    [Fact]
    public void Team_format_the_sixteen_in_their_teams_and_the_bracket_with_the_winners_half_lit()
    {
        // The marks are team numbers: 2 is the second team of match 1 and 3 the first team of
        // match 2. In SP1N2 the first number is the side and the last the match. WIN3 is not given
        // and keeps the fixture's 0, so the final has no winner.
        var client = BoardFixture.OnHome("L", ("WIN1", 2), ("WIN2", 3), ("SP1N1", 40), ("SP2N1", 70), ("SP1N2", 55), ("SP2N2", 20), ("SP1N3", 12), ("SP2N3", 9));
        client.Press(BoardFixture.HomeTab);
        client.Advance(2);

        using (var the16 = DrawnScreen.Render(client, "boards-L-the16"))
        {
            var teams = The16Screen.Teams;
            AssertInked(client, the16, [.. teams.SelectMany(t => t.MemberNames)]);
            // Ink shows only that something is drawn; this checks that it is the right name, with
            // fn1 to fn4 in team 1, fn5 to fn8 in team 2 and so on.
            Assert.Equal(BoardFixture.Names, teams.SelectMany(t => t.MemberNames).Select(n => client.Text(n)));
            using var shot = SKBitmap.FromImage(the16);
            // Each team's own picture and each member's, in the colours their downloads had.
            for (var g = 1; g <= 4; g++)
            {
                // The expected colour comes from the address the client holds for this team, so a
                // picture put in another team's place fails. Members are stored four to a team:
                // member 2 of team 3 is at index 2 * 4 + 1 = 9.
                Assert.True(Near(DrawnScreen.At(client, shot, teams[g - 1].Picture, 0.5f, 0.5f), BoardFixture.ColorOf(client.Player.PlayersPicAddressMain[g - 1])), $"team {g}'s picture");
                for (var s = 1; s <= 4; s++)
                    Assert.True(Near(DrawnScreen.At(client, shot, teams[g - 1].MemberPictures[s - 1], 0.5f, 0.5f), BoardFixture.ColorOf(client.Player.PlayersPicAddress[(g - 1) * 4 + s - 1])),
                        $"member {s} of team {g}");
            }
        }

        client.Press(BoardFixture.The16Bar + "/race");
        client.Advance(2);
        using var race = DrawnScreen.Render(client, "boards-L-race");
        var (match1, match2, final) = (RaceScreen.Matches[0], RaceScreen.Matches[1], RaceScreen.Matches[2]);
        AssertInked(client, race, [match1.Score1, match1.Score2, match2.Score1, match2.Score2, final.Score1, final.Score2]);
        Assert.Equal(["40", "70", "55", "20", "12", "9"], new[] { match1.Score1, match1.Score2, match2.Score1, match2.Score2, final.Score1, final.Score2 }.Select(s => client.Text(s)));
        using var bitmap = SKBitmap.FromImage(race);
        // Match 1 went to side 2 (the left half), match 2 to side 1 (the right); the final is open.
        Assert.True(Golden(DrawnScreen.At(client, bitmap, match1.Plate, 0.05f, 0.35f)) && Dark(DrawnScreen.At(client, bitmap, match1.Plate, 0.95f, 0.35f)), "match 1's winning half");
        Assert.True(Golden(DrawnScreen.At(client, bitmap, match2.Plate, 0.95f, 0.35f)) && Dark(DrawnScreen.At(client, bitmap, match2.Plate, 0.05f, 0.35f)), "match 2's winning half");
        // Both ends must be dark, as a final without a winner lights neither half.
        Assert.True(Dark(DrawnScreen.At(client, bitmap, final.Plate, 0.05f, 0.35f)) && Dark(DrawnScreen.At(client, bitmap, final.Plate, 0.95f, 0.35f)), "the final's halves");
        // Team 2 and team 3 in the final, side 1 and side 2.
        Assert.True(Near(DrawnScreen.At(client, bitmap, final.Picture1, 0.5f, 0.5f), BoardFixture.ColorOf(client.Player.PlayersPicAddressMain[1])));
        Assert.True(Near(DrawnScreen.At(client, bitmap, final.Picture2, 0.5f, 0.5f), BoardFixture.ColorOf(client.Player.PlayersPicAddressMain[2])));
    }

    [Fact]
    public void Eight_contestant_format_the_cards_and_a_ranked_table_with_the_rows_out_of_the_race_dimmed()
    {
        // Entry j is the contestant at position j + 1, so contestant 3 leads. The order differs
        // from the fixture's 1 to 8, which would look the same on a board that ignored the
        // ranking.
        int[] mr = [3, 1, 8, 2, 7, 6, 5, 4];
        var client = BoardFixture.OnHome("T", [("nmt", 2), .. mr.Select((c, j) => ("mr" + (j + 1), (JsonNode?)c))]);
        client.Press(BoardFixture.HomeTab);
        client.Advance(2);

        using (var the16 = DrawnScreen.Render(client, "boards-T-the16"))
        {
            AssertInked(client, the16, [.. The16Screen.Eight.Select(c => c.Name)]);
            Assert.Equal(BoardFixture.Names[..8], The16Screen.Eight.Select(c => client.Text(c.Name)));
            using var shot = SKBitmap.FromImage(the16);
            for (var k = 1; k <= 8; k++)
                Assert.True(Near(DrawnScreen.At(client, shot, The16Screen.Eight[k - 1].Picture, 0.5f, 0.5f), BoardFixture.ColorOf(client.Player.PlayersPicAddressM[k - 1])), $"contestant {k}'s picture");
        }

        client.Press(BoardFixture.The16Bar + "/race");
        client.Advance(2);
        using var race = DrawnScreen.Render(client, "boards-T-race");
        var rows = RaceScreen.StandingRows;
        AssertInked(client, race, [.. rows.SelectMany(r => new[] { r.Name, r.Score, r.Position })]);
        Assert.Equal(mr.Select(c => BoardFixture.Names[c - 1]), rows.Select(r => client.Text(r.Name)));
        // Stage 2 puts positions 5 to 8 out but hides only the points of 7 and 8, which were out a
        // stage earlier; 5 and 6 still show theirs.
        Assert.Equal(["-", "-"], rows[6..].Select(r => client.Text(r.Score)));
        var names = Ink(client, race, [.. rows.Select(r => r.Name)]);
        // The gap between the limits, above 230 and below 200, makes a name of middling brightness
        // fail in either group.
        Assert.All(names[..4], n => Assert.True(n.Brightest > 230, "a name in the race is drawn bright"));
        Assert.All(names[4..], n => Assert.True(n.Brightest < 200, "a name out of the race is drawn dimmed"));
    }

    [Fact]
    public void Six_contestant_format_the_cards_and_the_ranking_with_four_marks_and_the_time_per_place()
    {
        // Contestants 2, 3 and 5 keep the fixture's "00000" and "0", so they have no key.
        // Contestant 6 has results but keeps the time "0".
        var client = BoardFixture.OnHome("M", ("mq1", "21001"), ("mt1", "50"), ("mq4", "22221"), ("mt4", "35"), ("mq6", "12000"));
        client.Press(BoardFixture.HomeTab);
        client.Advance(2);

        using (var the16 = DrawnScreen.Render(client, "boards-M-the16"))
        {
            AssertInked(client, the16, [.. The16Screen.Six.Select(c => c.Name)]);
            Assert.Equal(BoardFixture.Names[..6], The16Screen.Six.Select(c => client.Text(c.Name)));
        }

        client.Press(BoardFixture.The16Bar + "/race");
        client.Advance(2);
        using var race = DrawnScreen.Render(client, "boards-M-race");
        var rows = RaceScreen.RankingRows;
        // The time is expected in all six rows, also for contestants without results, whose "0" is
        // drawn as well.
        AssertInked(client, race, [.. rows.SelectMany(r => new[] { r.Name, r.Time })]);
        // Contestant 4 (key 2939) first, 1 (655), 6 (−1 + 6 = 5 points, untimed: 485), then 2, 3 and 5 without a key.
        Assert.Equal(new[] { 4, 1, 6, 2, 3, 5 }.Select(c => BoardFixture.Names[c - 1]), rows.Select(r => client.Text(r.Name)));
        Assert.Equal("35", client.Text(rows[0].Time));
        using var bitmap = SKBitmap.FromImage(race);
        // Green must exceed red by 60 here, and red must exceed green by 80 in the test below, so
        // a mark passes at most one of them and an unlit mark can fail both.
        bool Green(ScreenPath p) => DrawnScreen.At(client, bitmap, p, 0.2f, 0.5f) is var c && c.Green > 140 && c.Green > c.Red + 60;
        bool Red(ScreenPath p) => DrawnScreen.At(client, bitmap, p, 0.2f, 0.5f) is var c && c.Red > 170 && c.Red > c.Green + 80;
        Assert.All(rows[0].Marks, m => Assert.True(Green(m)));
        // Row 2 is contestant 6 with "12000": the 1 gives a red mark, the 2 a green one, and the
        // zeros marks that are neither.
        Assert.Equal([true, false, false, false], rows[2].Marks.Select(m => Red(m)));
        Assert.Equal([false, true, false, false], rows[2].Marks.Select(m => Green(m)));
    }
}
