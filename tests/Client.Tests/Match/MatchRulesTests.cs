using Client.Match;

namespace Client.Tests.Match;

/// <summary>The match's state lines; the rules with numbers that the server shares are tested with the protocol.</summary>
public class MatchRulesTests
{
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
