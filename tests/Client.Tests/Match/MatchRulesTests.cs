/*
 * Checks the match's arithmetic and wording as tables of input and expected output, calling static
 * rule methods directly, with no client, scene or clock. The first tests take numbers: who plays,
 * what an answer earns, and which slot or contestant a position leads to. The rest compare
 * on-screen lines by exact equality, so a blank or letter form changed in the program fails here.
 */
using Client.Match;

namespace Client.Tests.Match;

/// <summary>The match's rules with numbers in them.</summary>
public class MatchRulesTests
{
    // "mr" 3,1,5,2,4,7,8,6: positions 7 and 8 hold 8 and 6, positions 5 to 8 hold 4, 7, 8 and 6.
    [Theory]
    [InlineData("1", new[] { 1, 2, 3, 4, 5, 6, 7, 8 }, new int[0])]
    [InlineData("2", new[] { 1, 2, 3, 4, 5, 7 }, new[] { 6, 8 })]
    [InlineData("3", new[] { 1, 2, 3, 5 }, new[] { 4, 6, 7, 8 })]
    [InlineData("4", new int[0], new[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void The_standings_say_who_of_the_eight_plays_each_match(string match, int[] playing, int[] out_)
    {
        // The digit is the contestant and its place in the string is his position. Contestant 7
        // stands sixth, so he plays match 2 but not match 3; read the other way round he would be
        // eighth and out of both.
        var standings = Standings.Parse("31524786")!;
        Assert.All(playing, c => Assert.True(Standings.TakesPart(match, c, standings), $"contestant {c} should play match {match}"));
        Assert.All(out_, c => Assert.False(Standings.TakesPart(match, c, standings), $"contestant {c} should be out of match {match}"));
    }

    /// <summary>
    /// Too short, too long, a letter, nothing at all, and a blank inside a full eight characters:
    /// each gives null rather than a partial order.
    /// </summary>
    [Theory]
    [InlineData("3152478")]
    [InlineData("315247861")]
    [InlineData("3152478x")]
    [InlineData("")]
    [InlineData("3 524786")]
    public void Standings_that_are_not_eight_digits_read_as_none(string mr) => Assert.Null(Standings.Parse(mr));

    /// <summary>
    /// The part for speed is the seconds left over the window's 20: 13.47 / 20 × 30 gives 20.205,
    /// and the fixed 70 makes it 90.205. Both parts scale with the question's points, so 10 seconds
    /// left on a 200-point question earn 140 + 30.
    /// </summary>
    [Theory]
    [InlineData(13.47f, 100, 90.205f)]
    [InlineData(20f, 100, 100f)]
    [InlineData(0f, 100, 70f)]
    [InlineData(10f, 200, 170f)]
    [InlineData(19f, 200, 197f)]
    public void A_right_answer_earns_seventy_percent_and_up_to_thirty_more_for_speed(float secondsLeft, int points, float earned) =>
        Assert.Equal(earned, ViewerScoring.Points(secondsLeft, points), 3);

    [Theory]
    [InlineData(590.205f, 0.0177f)]
    [InlineData(123.5f, 0.003705f)]
    [InlineData(0f, 0f)]
    public void A_score_fills_its_bar_by_its_share_of_33333_points(float score, float fill) =>
        Assert.Equal(fill, ViewerScoring.BarFill(score), 4);

    /// <summary>
    /// L and T have eight questions to a match and M has four, with slots counted from zero: match
    /// 2, question 3 is 8 + 2 = 10 in L but 4 + 2 = 6 in M. Three matches of eight and six of four
    /// both end at slot 23. A match or question outside its format gives null.
    /// </summary>
    [Theory]
    [InlineData("L", 1, 1, 0)]
    [InlineData("L", 2, 3, 10)]
    [InlineData("T", 3, 8, 23)]
    [InlineData("M", 2, 3, 6)]
    [InlineData("M", 6, 4, 23)]
    [InlineData("L", 1, 9, null)]
    [InlineData("M", 2, 5, null)]
    [InlineData("L", 4, 1, null)]
    [InlineData("L", 0, 1, null)]
    [InlineData("L", 1, 0, null)]
    public void Each_question_of_a_match_has_its_sponsor_slot(string format, int match, int question, int? slot) =>
        Assert.Equal(slot, SponsorSlot.For(format, match, question));

    /// <summary>
    /// Teams are blocks of four, so a contestant is (team - 1) × 4 + member. Match 1 sets teams 1
    /// and 2 against each other, match 2 teams 3 and 4, and match 3 the two winners: side 2, member
    /// 4 with win2 = 3 is 8 + 4 = 12. In match 3 side 1 accepts only team 1 or 2 and side 2 only
    /// team 3 or 4; anything out of range gives 0, which is no contestant.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 3, 0, 0, 3)]
    [InlineData(1, 2, 3, 0, 0, 7)]
    [InlineData(2, 1, 1, 0, 0, 9)]
    [InlineData(2, 2, 3, 0, 0, 15)]
    [InlineData(3, 1, 1, 1, 3, 1)]
    [InlineData(3, 1, 1, 2, 3, 5)]
    [InlineData(3, 2, 4, 2, 3, 12)]
    [InlineData(3, 2, 4, 2, 4, 16)]
    [InlineData(3, 1, 1, 3, 3, 0)]
    [InlineData(3, 2, 1, 1, 2, 0)]
    [InlineData(4, 1, 1, 1, 3, 0)]
    [InlineData(1, 3, 1, 0, 0, 0)]
    [InlineData(1, 1, 5, 0, 0, 0)]
    public void A_member_of_a_side_in_a_match_is_one_contestant(int match, int side, int member, int win1, int win2, int contestant) =>
        Assert.Equal(contestant, AnsweringContestant.Of(match, side, member, win1, win2));

    [Theory]
    [InlineData("1", " تجری الآن المسابقة 1")]
    [InlineData("2", " تجری الآن المسابقة 2")]
    [InlineData("3", " تجری الآن المسابقة الأخیرة ")]
    public void The_state_line_says_which_match_is_on(string nm, string line) => Assert.Equal(line, StateLines.MatchRunning(nm));

    /// <summary>
    /// The blanks belong to the expected text: the last duel's line has two in front and one
    /// behind, a numbered one has a single blank in front.
    /// </summary>
    [Theory]
    [InlineData("1", " نهایة المسابقة 1")]
    [InlineData("3", "  نهایة المسابقة الأخیرة ")]
    public void The_state_line_says_which_duel_has_ended(string nm, string line) => Assert.Equal(line, StateLines.MatchEnded(nm));

    /// <summary>
    /// L and T end with match 3 and M with match 6. The match before the last announces the last by
    /// name instead of number, and a number past the end gives null.
    /// </summary>
    [Theory]
    [InlineData("L", "1", " بانتظار بدایة المسابقة 2")]
    [InlineData("L", "2", " بانتظار بدایة المسابقة الأخیرة ")]
    [InlineData("L", "3", " نهایة المسابقة الأخیرة ")]
    [InlineData("T", "1", " بانتظار بدایة المسابقة 2")]
    [InlineData("M", "4", " بانتظار بدایة المسابقة 5")]
    [InlineData("M", "5", " بانتظار بدایة المسابقة الأخیرة ")]
    [InlineData("M", "6", " نهایة المسابقة الأخیرة ")]
    [InlineData("M", "7", null)]
    public void After_a_match_the_state_line_says_what_comes(string format, string nm, string? line) =>
        Assert.Equal(line, StateLines.AfterMatch(format, nm, int.Parse(nm)));

    /// <summary>
    /// Here the last match is number 7 in L, not 3 as in the state lines, and 6 in M. Other numbers
    /// are printed as they come, so 7 in M stays a plain 7.
    /// </summary>
    [Theory]
    [InlineData("L", 3, " المسابقة 3")]
    [InlineData("L", 7, " المسابقة الأخیرة ")]
    [InlineData("M", 6, " المسابقة الأخیرة ")]
    [InlineData("M", 7, " المسابقة 7")]
    public void The_results_card_names_the_match(string format, int nm, string line) => Assert.Equal(line, ResultLines.MatchLine(format, nm));

    [Fact]
    public void The_results_card_names_the_question_that_has_ended() => Assert.Equal(" إنتهاء السؤال 4", ResultLines.QuestionLine(4));
}
