using Client.Home;

namespace Client.Tests.Home.Boards;

/// <summary>The rules with numbers behind the boards: the standings' stages, the bracket.</summary>
public class BoardRulesTests
{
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
