namespace Protocol.Tests.Rules;

public class EightStandingsTests
{
    private static readonly int[] Later = [3, 1, 5, 2, 4, 7, 8, 6];

    // Standings 3,1,5,2,4,7,8,6: positions 7 and 8 hold 8 and 6, positions 5 to 8 hold 4, 7, 8 and 6.
    [Theory]
    [InlineData(1, "1 2 3 4 5 6 7 8", "")]
    [InlineData(2, "3 1 5 2 4 7", "8 6")]
    [InlineData(3, "3 1 5 2", "4 7 8 6")]
    public void The_standings_say_who_of_the_eight_plays_each_match(int match, string playing, string out_)
    {
        var standings = match == 1 ? EightStandings.Initial : Later;
        Assert.Equal(playing, string.Join(' ', EightStandings.Participants(standings, match)));
        var players = playing.Split(' ').Select(int.Parse);
        Assert.All(players, c => Assert.True(EightStandings.TakesPart(match, c, standings), $"contestant {c} should play match {match}"));
        var outs = out_.Length == 0 ? [] : out_.Split(' ').Select(int.Parse);
        Assert.All(outs, c => Assert.False(EightStandings.TakesPart(match, c, standings), $"contestant {c} should be out of match {match}"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void No_one_plays_a_match_the_format_does_not_have(int match) =>
        Assert.All(Later, c => Assert.False(EightStandings.TakesPart(match, c, Later)));

    [Fact]
    public void Standings_read_from_mr_are_the_digits_the_server_writes() =>
        Assert.Equal(Later, EightStandings.Parse(EightStandings.Digits(Later)));

    [Theory]
    [InlineData("3152478")]
    [InlineData("315247861")]
    [InlineData("3152478x")]
    [InlineData("")]
    [InlineData("3 524786")]
    public void Standings_that_are_not_eight_digits_read_as_none(string mr) => Assert.Null(EightStandings.Parse(mr));

    public static TheoryData<int, int[], string, string> StandingsCases => new()
    {
        // match, previous standings, "contestant:points:seconds" of everyone, expected standings
        { 1, [1, 2, 3, 4, 5, 6, 7, 8], "1:300:50 2:500:50 3:800:60 4:500:40 5:0:160 6:100:10 7:300:50 8:300:49", "34281765" },
        // only the first six are ranked again; 8 and 6 keep the last places whatever they have
        { 2, [3, 4, 2, 8, 1, 7, 5, 6], "1:900:90 2:900:90 3:100:90 4:900:80 5:9999:1 6:9999:1 7:0:0 8:200:90", "41283756" },
        { 3, [4, 2, 1, 8, 3, 7, 5, 6], "1:700:90 2:700:91 3:0:0 4:100:10 5:0:0 6:0:0 7:0:0 8:700:90", "18243756" },
    };

    [Theory]
    [MemberData(nameof(StandingsCases))]
    public void Standings_go_by_points_then_time_then_number(int match, int[] previous, string scores, string expected)
    {
        var list = scores.Split(' ').Select(s => s.Split(':')).Select(p => new EightScore(int.Parse(p[0]), int.Parse(p[1]), double.Parse(p[2]))).ToArray();
        Assert.Equal(expected, EightStandings.Digits(EightStandings.After(previous, match, list)));
    }

    [Fact]
    public void The_fewest_points_choose_the_lower_number_on_a_tie() =>
        Assert.Equal(5, EightStandings.Chooser([new(3, 900, 1), new(5, 200, 9), new(7, 200, 1), new(1, 400, 0)]));
}
