/*
 * Checks the part of the home panel that belongs to a contestant: his team and its duel in the
 * team format, or his place and points among the eight. Most tests log a contestant in through the
 * Contestant helper, with records chosen for the case, and read the panel at once; others send
 * StartEndGame or answer the pictures late to see the panel follow. Whole sections are hidden by
 * opacity and the tags inside them by being inactive, so the two are checked differently.
 * Contestants 1 to 16 make up teams 1 to 4 in order, four to a team.
 */
using System.Text.Json.Nodes;
using Client.Core;
using Client.Home;
using Client.Tests.Harness;
using Client.Tests.Home.Boards;
using Client.Tests.Match;
using Toolkit.Elements;

namespace Client.Tests.Home;

/// <summary>A contestant's home panel: his card without a score, and his team and its duel, or his place in the race.</summary>
public class ContestantHomeTests
{
    /// <summary>Contestant <paramref name="user"/> logged in with the boards' line-up, every picture in before the opening.</summary>
    internal static ClientHarness Contestant(string user, string format = "L", params (string Member, JsonNode? Value)[] change) =>
        BoardFixture.OnHome(BoardFixture.Reply(format, [("state", "p"), .. change]), user);

    /// <summary>
    /// For tags and labels that are switched on and off. Sections need Opacity instead.
    /// </summary>
    private static bool Active(ClientHarness client, string path) => client.Find(path)!.ActiveInHierarchy;

    /// <summary>
    /// Null when the element has no picture, so a comparison with an unloaded picture could pass on
    /// two nulls.
    /// </summary>
    private static Toolkit.Sprite? Shown(ClientHarness client, string path) => client.Get<PictureElement>(path).Sprite;

    /// <summary>
    /// Team and member follow from the number: contestant 7 gives (7 - 1) / 4 + 1 = 2 and (7 - 1) %
    /// 4 + 1 = 3.
    /// </summary>
    [Theory]
    [InlineData("1", 1, 1)]
    [InlineData("7", 2, 3)]
    [InlineData("14", 4, 2)]
    public void A_team_contestant_sees_his_number_for_a_score_and_his_team_with_himself_marked(string user, int team, int member)
    {
        var client = Contestant(user);
        var player = client.Player;

        Assert.Equal("المتسابق رقم " + user, client.Text(MenuScreen.ProfileRole));
        Assert.False(Active(client, MenuScreen.ProfileScoreLabel));
        // The team section and the standing section exclude each other by format, and the
        // leaderboard is hidden for a contestant.
        Assert.Equal((1f, 0f), (client.Opacity(MenuScreen.OwnTeam), client.Opacity(MenuScreen.OwnStanding)));
        Assert.Equal(0f, client.Opacity(MenuScreen.Leaderboard));

        Assert.Equal(BoardFixture.Names.Skip((team - 1) * 4).Take(4), MenuScreen.OwnTeamMemberNames.Select(n => client.Text(n)));
        // Exactly one of the four marks may be on, the one at his own place in the team.
        Assert.Equal(Enumerable.Range(1, 4).Select(m => m == member), MenuScreen.OwnTeamMemberMarks.Select(m => Active(client, m)));
        Assert.Equal(player.PlayersCountry[team - 1], client.Text(MenuScreen.OwnTeamCountry));
        Assert.Same(player.PlayersCountryPic[team - 1], Shown(client, MenuScreen.OwnTeamFlag));
        Assert.Same(player.PlayersPicMain[team - 1], Shown(client, MenuScreen.OwnTeamPicture));
        for (var m = 1; m <= 4; m++)
            Assert.Same(player.PlayersPic[(team - 1) * 4 + m - 1], Shown(client, MenuScreen.OwnTeamMemberPictures[m - 1]));
    }

    [Fact]
    public void A_viewer_has_his_score_row_and_none_of_the_contestants_part()
    {
        // Without a user the fixture logs in a viewer, the counterpart to the contestant cases:
        // the score label is on and the role text is empty.
        var client = BoardFixture.OnHome("L");

        Assert.True(Active(client, MenuScreen.ProfileScoreLabel));
        Assert.Equal("", client.Text(MenuScreen.ProfileRole));
        Assert.All([MenuScreen.OwnTeam, MenuScreen.OwnDuel, MenuScreen.OwnStanding], p => Assert.Equal(0f, client.Opacity(p)));
    }

    [Fact]
    public void Pictures_that_come_after_the_opening_take_their_places_as_their_downloads_end()
    {
        // Logs in without answering the picture requests, so the panel opens with the placeholder
        // in the slots.
        var client = HomeFixture.LoggedIn("p", "6");
        var empty = Shown(client, MenuScreen.OwnTeamMemberPictures[0]);
        Assert.Equal("pictures/match/contestant-empty.png", empty?.Path);

        BoardFixture.AnswerPictures(client);

        var player = client.Player;
        // Rules out nulls first; without this the comparisons below could match missing pictures
        // with empty slots.
        Assert.All(player.PlayersPic.Concat(player.PlayersPicMain), p => Assert.NotNull(p));
        // Contestant 6 is in team 2, whose members are contestants 5 to 8, indexes 4 to 7.
        Assert.Equal(player.PlayersPic[4..8], MenuScreen.OwnTeamMemberPictures.Select(p => Shown(client, p)));
        Assert.Same(player.PlayersPicMain[1], Shown(client, MenuScreen.OwnTeamPicture));
        // Team 2 meets team 1 in the first semi-final.
        Assert.Equal([player.PlayersPicMain[1], player.PlayersPicMain[0]], MenuScreen.OwnDuelPictures.Select(p => Shown(client, p)));
    }

    /// <summary>
    /// The points rows show the turn to his own side: contestant 7 is in team 2, so 70 to 40 in the
    /// records reads 40, 70. Contestant 16, in team 4, is side 2 of the final and reads 50, 30. For
    /// contestant 9 the mark WIN2 = 1 names neither team 3 nor team 4, so his semi-final stays
    /// open.
    /// </summary>
    public static TheoryData<string, (string, JsonNode?)[], string, int?, bool, string[]?> Duels => new()
    {
        // The contestant, the records, then the match title, the opponent (null: the cup), the "out" tag and the
        // points shown (own first; null: the "vs").
        { "7", [], "المسابقة الأولى", 1, false, null },
        { "7", [("WIN1", 1), ("SP1N1", 70), ("SP2N1", 40)], "المسابقة الأولى", 1, true, ["40", "70"] },
        { "1", [("WIN1", 1)], "المسابقة الثالثة", null, false, null },
        { "16", [("WIN1", 2), ("WIN2", 4)], "المسابقة الثالثة", 2, false, null },
        { "16", [("WIN1", 2), ("WIN2", 4), ("WIN3", 4), ("SP1N3", 30), ("SP2N3", 50)], "المسابقة الثالثة", 2, false, ["50", "30"] },
        // A mark that names no team of its match counts as open.
        { "9", [("WIN2", 1)], "المسابقة الثانية", 4, false, null },
    };

    [Theory]
    [MemberData(nameof(Duels))]
    public void The_team_duel_shows_the_semi_final_until_it_is_won_then_the_final_with_the_points_once_decided(
        string user, (string, JsonNode?)[] records, string title, int? opponent, bool isOut, string[]? points)
    {
        var client = Contestant(user, "L", records);
        var player = client.Player;

        Assert.Equal(1f, client.Opacity(MenuScreen.OwnDuel));
        Assert.Equal(title, client.Text(MenuScreen.OwnDuelMatch));
        // The cup takes the opponent's place while the other semi-final is undecided, so one of
        // the two is on and the other off.
        Assert.Equal(opponent is null, Active(client, MenuScreen.OwnDuelCup));
        Assert.All(MenuScreen.OwnDuelOpponent, p => Assert.Equal(opponent is not null, Active(client, p)));
        if (opponent is { } o)
        {
            Assert.Same(player.PlayersPicMain[o - 1], Shown(client, MenuScreen.OwnDuelPictures[1]));
            Assert.Same(player.PlayersCountryPic[o - 1], Shown(client, MenuScreen.OwnDuelFlags[1]));
        }
        Assert.Equal(isOut, Active(client, MenuScreen.OwnDuelOut));
        // The "vs" and the scores share this rule: points appear once the match shown has a
        // winner.
        Assert.Equal(points is null, Active(client, MenuScreen.OwnDuelVs));
        Assert.Equal(points is not null, Active(client, MenuScreen.OwnDuelScores));
        if (points is not null)
            Assert.Equal(points, MenuScreen.OwnDuelPoints.Select(p => client.Text(p)));
    }

    [Fact]
    public void The_end_of_the_other_semi_final_names_the_finals_opponent_at_home()
    {
        // Contestant 5 is of team 2, which has won the first semi-final.
        var client = Contestant("5", "L", ("WIN1", 2));
        Assert.True(Active(client, MenuScreen.OwnDuelCup));

        // The message ends match 2, between teams 3 and 4, with team 3 as winner. He did not play
        // in it, so he stays in the menu and the panel must change in place.
        client.Send("StartEndGame", ("nm", "2"), ("np1", "3"), ("np2", "4"), ("WIN1", 2), ("WIN2", 3));

        Assert.Equal(SceneNames.Menu, client.Scenes.ActiveScene!.Name);
        Assert.False(Active(client, MenuScreen.OwnDuelCup));
        Assert.Same(client.Player.PlayersCountryPic[2], Shown(client, MenuScreen.OwnDuelFlags[1]));
        Assert.Same(client.Player.PlayersPicMain[2], Shown(client, MenuScreen.OwnDuelPictures[1]));
    }

    /// <summary>
    /// How far down the "out" tag reaches depends on the stage: position 6 is in and 7 out at stage
    /// 1, while at stage 3 even position 2 is out. Contestant 5, in position 7, keeps his 50 points
    /// at stage 1 but shows a dash at stage 2.
    /// </summary>
    public static TheoryData<string, int, string, bool> Standings => new()
    {
        // The contestant and the stage, then his place, his points and the "out" tag; the standings are
        // 3, 1, 8, 2, 7, 6, 5, 4 by position and contestant k has 100 − 10k points.
        { "3", 0, "0", false },
        { "3", 1, "70", false },
        { "6", 1, "40", false },
        { "5", 1, "50", true },
        { "8", 2, "20", false },
        { "5", 2, "-", true },
        { "1", 3, "90", true },
    };

    [Theory]
    [MemberData(nameof(Standings))]
    public void An_eight_format_contestant_sees_his_place_and_points_as_the_race_board_counts_them(string user, int stage, string points, bool isOut)
    {
        int[] mr = [3, 1, 8, 2, 7, 6, 5, 4];
        var client = Contestant(user, "T", [("nmt", stage), .. mr.Select((c, j) => ("mr" + (j + 1), (JsonNode?)c))]);
        var k = int.Parse(user);
        // At stage 0 the positions are ignored and his place is his own number. Later it is where
        // he stands in the array: contestant 5 is at index 6, so place 7.
        var place = stage == 0 ? k : Array.IndexOf(mr, k) + 1;

        Assert.Equal((0f, 0f, 1f), (client.Opacity(MenuScreen.OwnTeam), client.Opacity(MenuScreen.OwnDuel), client.Opacity(MenuScreen.OwnStanding)));
        Assert.Equal(place.ToString(), client.Text(MenuScreen.OwnStandingPlace));
        Assert.Equal(points, client.Text(MenuScreen.OwnStandingPoints));
        Assert.Equal(isOut, Active(client, MenuScreen.OwnStandingOut));
        Assert.Equal("المتسابق رقم " + user, client.Text(MenuScreen.ProfileRole));
    }

    [Fact]
    public void Standings_that_do_not_place_him_leave_his_place_hidden_with_one_line()
    {
        // Contestant 1 fills all eight positions, so contestant 2 is found in none. The stage has
        // to be above 0, as before that positions are not looked up.
        var client = Contestant("2", "T", [("nmt", 1), .. Enumerable.Range(1, 8).Select(j => ("mr" + j, (JsonNode?)1))]);

        Assert.Equal(0f, client.Opacity(MenuScreen.OwnStanding));
        // Requires the line exactly once, so a repeated refresh that logs it again would fail.
        Assert.Single(client.LogLines, "home: contestant 2 has no place in the standings at stage 1");
    }

    [Fact]
    public void The_end_of_a_match_he_sat_out_brings_his_new_place_home()
    {
        var client = Contestant("5", "T");
        // Before the first match he stands at his own number with no points, which makes the
        // change below visible.
        Assert.Equal(("5", "0"), (client.Text(MenuScreen.OwnStandingPlace), client.Text(MenuScreen.OwnStandingPoints)));

        // Position k holds contestant 9 − k, and contestant k has 10k points.
        client.Send("StartEndGame", ("t", "T"), ("nm", "2"), ("nmt", 2));

        Assert.Equal(SceneNames.Menu, client.Scenes.ActiveScene!.Name);
        // Position 4 holds contestant 9 - 4 = 5 with 10 * 5 = 50 points. At stage 2 the fourth
        // place is the last one still in, so the tag stays off.
        Assert.Equal(("4", "50"), (client.Text(MenuScreen.OwnStandingPlace), client.Text(MenuScreen.OwnStandingPoints)));
        Assert.False(Active(client, MenuScreen.OwnStandingOut));
    }
}
