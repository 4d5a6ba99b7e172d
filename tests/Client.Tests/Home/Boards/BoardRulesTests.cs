using Client.Home;

namespace Client.Tests.Home.Boards;

/// <summary>The rules with numbers behind the boards: the six-contestant ranking, the standings' stages, the bracket.</summary>
public class BoardRulesTests
{
    public static TheoryData<string, string, int, int> Keys => new()
    {
        // Results, time, points, key.
        { "22221", "35", 24, 2939 },
        { "21001", "50", 5, 655 },
        { "22000", "50", 12, 1052 },
        { "00000", "50", 0, 0 },
        { "33331", "50", 0, 0 },
        { "11110", "9", -4, -244 },
        { "11111", "0", -4, -484 },
        // A fifth character that says neither: no key, whatever the points.
        { "2222x", "35", 24, 0 },
        // Only the first five characters count.
        { "2100199", "50", 5, 655 },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Each_contestants_points_and_key_come_from_his_four_results_and_his_time(string results, string time, int points, int key)
    {
        Assert.True(SixRanking.IsReadable(results, time));
        Assert.Equal(points, SixRanking.RunningPoints(results)[^1]);
        Assert.Equal(key, SixRanking.Key(results, SixRanking.Time(time)!.Value));
    }

    [Fact]
    public void The_points_run_question_by_question()
    {
        Assert.Equal([6, 5, 5, 11], SixRanking.RunningPoints("21021"));
    }

    [Theory]
    [InlineData("2222", "35")]
    [InlineData("", "35")]
    [InlineData("22221", "x")]
    [InlineData("22221", "")]
    [InlineData("22221", "-5")]
    [InlineData("22221", "3.5")]
    [InlineData("22221", " 35")]
    [InlineData("22221", "2147483647")]
    public void Results_shorter_than_five_characters_or_a_time_that_is_no_whole_number_of_at_least_0_rank_nowhere(string results, string time)
    {
        Assert.False(SixRanking.IsReadable(results, time));
    }

    public static TheoryData<int[], int[]> Places => new()
    {
        // Keys of contestants 1 to 6, then the contestant at places 1 to 6.
        { [2939, 655, 1052, 0, 655, 0], [1, 3, 2, 5, 4, 6] },
        // Contestants 2 and 5 on the same key: the lower number takes the higher place.
        { [0, 655, 0, 0, 655, 0], [2, 5, 1, 3, 4, 6] },
        // A negative key still comes before every contestant without one.
        { [0, 0, 0, -244, 0, 0], [4, 1, 2, 3, 5, 6] },
        { [0, 0, 0, 0, 0, 0], [1, 2, 3, 4, 5, 6] },
        { [10, 20, 30, 40, 50, 60], [6, 5, 4, 3, 2, 1] },
        { [-484, -244, -484, 2939, 2939, 1], [4, 5, 6, 2, 1, 3] },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void Each_place_goes_to_the_highest_key_left_and_a_tie_to_the_lower_number(int[] keys, int[] places)
    {
        var copy = (int[])keys.Clone();

        Assert.Equal(places, SixRanking.Places(copy));
        // Every key is taken, and the copy was worked on, not the keys it came from.
        Assert.All(copy, k => Assert.Equal(SixRanking.Taken, k));
    }

    [Fact]
    public void Keys_below_the_lowest_take_no_place()
    {
        Assert.Equal([2, 0, 0, 0, 0, 0], SixRanking.Places([-751, 5, -900, -800, -760, -1000]));
    }

    public static TheoryData<int, string, string> Stages => new()
    {
        // Stage, then per position 1 to 8: in the race (+) or out (x), and whether the points show (p) or "-" (d).
        { 0, "++++++++", "pppppppp" },
        { 1, "++++++xx", "pppppppp" },
        { 2, "++++xxxx", "ppppppdd" },
        { 3, "+xxxxxxx", "ppppdddd" },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void Each_stage_puts_its_positions_out_and_hides_the_points_of_those_out_since_the_stage_before(int stage, string inRace, string points)
    {
        Assert.True(RaceStages.IsStage(stage));
        Assert.Equal(inRace, string.Concat(Enumerable.Range(1, 8).Select(j => RaceStages.IsOut(stage, j) ? 'x' : '+')));
        Assert.Equal(points, string.Concat(Enumerable.Range(1, 8).Select(j => RaceStages.HidesScore(stage, j) ? 'd' : 'p')));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(int.MaxValue)]
    public void A_stage_outside_0_to_3_is_none(int stage) => Assert.False(RaceStages.IsStage(stage));

    public static TheoryData<int, int, bool, PlateLit> Marks => new()
    {
        // Match, mark, whether it is a mark of that match, the half its plate lights.
        { 1, 0, true, PlateLit.None },
        { 1, 1, true, PlateLit.Side1 },
        { 1, 2, true, PlateLit.Side2 },
        { 1, 3, false, PlateLit.None },
        { 1, -1, false, PlateLit.None },
        { 2, 0, true, PlateLit.None },
        { 2, 3, true, PlateLit.Side1 },
        { 2, 4, true, PlateLit.Side2 },
        { 2, 2, false, PlateLit.None },
        { 2, 5, false, PlateLit.None },
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void A_semi_finals_mark_names_one_of_its_two_teams_and_lights_that_side(int match, int mark, bool isMark, PlateLit lit)
    {
        Assert.Equal(isMark, Bracket.IsMark(match, mark));
        Assert.Equal(lit, Bracket.SemiFinalPlate(match, mark));
    }

    [Theory]
    [InlineData(0, true, PlateLit.None)]
    [InlineData(1, true, PlateLit.Side1)]
    [InlineData(2, true, PlateLit.Side1)]
    [InlineData(3, true, PlateLit.Side2)]
    [InlineData(4, true, PlateLit.Side2)]
    [InlineData(5, false, PlateLit.Side2)]
    [InlineData(-2, false, PlateLit.None)]
    public void The_finals_mark_lights_side_1_for_the_first_half_of_the_bracket_and_side_2_for_the_second(int mark, bool isMark, PlateLit lit)
    {
        Assert.Equal(isMark, Bracket.IsMark(3, mark));
        Assert.Equal(lit, Bracket.FinalPlate(mark));
    }

    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(2, 0, false)]
    [InlineData(0, 3, false)]
    [InlineData(1, 4, true)]
    public void The_final_is_set_once_both_semi_finals_have_a_winner(int mark1, int mark2, bool set) =>
        Assert.Equal(set, Bracket.FinalIsSet(mark1, mark2));
}
