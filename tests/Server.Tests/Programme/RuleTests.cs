/*
 * Checks the pure calculations of the programme without a server, store or clock: viewer points,
 * time left, team duels, the eight-contestant standings, the choice of category, the
 * six-contestant race and the texts the client can show. Cases that hold lists are written as
 * short strings and parsed in the test, so that a row reads like a small table. Many rows sit on a
 * limit or a tie, because that is where these rules are decided.
 */
using Server.Programme.Rules;

namespace Server.Tests.Programme;

/// <summary>The rules with numbers in them, each as a table of cases.</summary>
public sealed class RuleTests
{
    /// <summary>
    /// Seventy percent is fixed and thirty is scaled by the time left out of 20 seconds: 13.47 / 20
    /// x 30 = 20.205, plus 70, gives 90.205. Time outside 0 to 20 is brought to the nearest end, so
    /// 25 earns the full 100 and -3 earns 70.
    /// </summary>
    [Theory]
    [InlineData(13.47f, 100, 90.205f)]
    [InlineData(20f, 100, 100f)]
    [InlineData(0f, 100, 70f)]
    [InlineData(10f, 300, 255f)]
    [InlineData(25f, 100, 100f)] // more than the window is never credited
    [InlineData(-3f, 100, 70f)]
    public void A_right_answer_earns_seventy_percent_and_thirty_by_the_time_left(float timeLeft, int points, float expected) =>
        Assert.Equal(expected, ViewerScoring.Points(timeLeft, points), 3);

    /// <summary>
    /// Twenty seconds less the time since the opening, held within 0 to 20: 6.53 seconds after it
    /// leave 13.47. An answer timed before the opening gets the full 20, a late one 0.
    /// </summary>
    [Theory]
    [InlineData(0.0, 20f)]
    [InlineData(6.53, 13.47f)]
    [InlineData(20.0, 0f)]
    [InlineData(31.0, 0f)]
    [InlineData(-2.0, 20f)]
    public void The_time_left_is_reckoned_from_the_earliest_opening(double secondsAfterOpening, float expected)
    {
        var open = new DateTimeOffset(2026, 12, 24, 18, 0, 0, TimeSpan.Zero);
        Assert.Equal(expected, ViewerScoring.TimeLeft(open.AddSeconds(secondsAfterOpening), open), 3);
    }

    /// <summary>
    /// Matches 1 and 2 have fixed sides, so the winners passed in do not matter there. Match 3 sets
    /// the winner of match 1 against the winner of match 2, in that order.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, 2)]
    [InlineData(2, 0, 0, 3, 4)]
    [InlineData(3, 2, 3, 2, 3)]
    [InlineData(3, 1, 4, 1, 4)]
    public void Team_format_sides(int match, int winner1, int winner2, int side1, int side2) =>
        Assert.Equal((side1, side2), TeamFormat.Sides(match, winner1, winner2));

    /// <summary>
    /// Four contestants to a team: 7 is in team (7 - 1) / 4 + 1 = 2, as member (7 - 1) % 4 + 1 = 3.
    /// Numbers outside 1 to 16 give team 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(4, 1, 4)]
    [InlineData(7, 2, 3)]
    [InlineData(15, 4, 3)]
    [InlineData(0, 0, 0)]
    [InlineData(17, 0, 0)]
    public void Team_and_member_of_a_contestant(int contestant, int team, int member)
    {
        Assert.Equal(team, TeamFormat.TeamOf(contestant));
        // Goes back from team and member to the contestant number, then to the team again. Skipped
        // for team 0, which has no members.
        if (team > 0)
            Assert.Equal((team, member), (TeamFormat.TeamOf(TeamFormat.Contestant(team, member)), TeamFormat.MemberOf(contestant)));
    }

    [Theory]
    [InlineData(1200, 60.0, 900, 40.0, 1)] // more points
    [InlineData(900, 40.0, 1200, 60.0, 2)]
    [InlineData(1000, 70.5, 1000, 70.4, 2)] // equal points: less answer time
    [InlineData(1000, 70.0, 1000, 70.0, 1)] // equal in both: side 1
    public void The_duel_winner(int points1, double seconds1, int points2, double seconds2, int winnerSide)
    {
        // Teams 3 and 4 rather than 1 and 2, so that returning the side instead of the team number
        // would fail.
        var (team1, team2) = (3, 4);
        Assert.Equal(winnerSide == 1 ? team1 : team2, TeamFormat.Winner(team1, points1, seconds1, team2, points2, seconds2));
    }

    /// <summary>
    /// Eight take part in match 1, the first six of the standings in match 2 and the first four in
    /// match 3. They come in order of standing, not of number.
    /// </summary>
    [Theory]
    [InlineData(1, "1 2 3 4 5 6 7 8")]
    [InlineData(2, "3 1 5 2 4 7")] // positions 7 and 8 (contestants 8 and 6) are out
    [InlineData(3, "3 1 5 2")]     // positions 5 to 8 (contestants 4, 7, 8 and 6) are out
    public void Eight_format_participants_by_standings(int match, string expected)
    {
        var standings = match == 1 ? EightStandings.Initial : [3, 1, 5, 2, 4, 7, 8, 6];
        Assert.Equal(expected, string.Join(' ', EightStandings.Participants(standings, match)));
    }

    /// <summary>
    /// In the first row 3 leads with 800; 4 and 2 both have 500 and 4 was faster; of the three with
    /// 300, 8 was fastest, and 1 precedes 7 on equal time by its number. In the second row 5 and 6
    /// hold places seven and eight and stay there despite 9999 points. In the third only 4, 2, 1
    /// and 8 are ranked again.
    /// </summary>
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
    public void Eight_format_standings_by_points_then_time_then_number(int match, int[] previous, string scores, string expected)
    {
        // Each entry becomes contestant, points and seconds of answer time, in that order.
        var list = scores.Split(' ').Select(s => s.Split(':')).Select(p => new EightScore(int.Parse(p[0]), int.Parse(p[1]), double.Parse(p[2]))).ToArray();
        Assert.Equal(expected, EightStandings.Digits(EightStandings.After(previous, match, list)));
    }

    /// <summary>
    /// Contestants 5 and 7 both have 200 points. Number 5 chooses although 7 has less time: time
    /// plays no part here, unlike in the standings.
    /// </summary>
    [Fact]
    public void Eight_format_the_fewest_points_choose_the_lower_number_on_a_tie() =>
        Assert.Equal(5, EightStandings.Chooser([new(3, 900, 1), new(5, 200, 9), new(7, 200, 1), new(1, 400, 0)]));

    /// <summary>
    /// The position in the list, counted from 1, is the category. In the first row the largest
    /// count, 4, stands sixth. Equal counts go to the lower number, and 0 means that no category
    /// has a question left.
    /// </summary>
    [Theory]
    [InlineData("3 0 2 1 0 4 1 2", 6)]
    [InlineData("5 5 0 0 0 0 0 5", 1)]
    [InlineData("0 0 0 0 0 0 0 1", 8)]
    [InlineData("0 0 0 0 0 0 0 0", 0)]
    public void Without_a_choice_the_category_with_most_questions_left(string left, int expected) =>
        Assert.Equal(expected, CategoryChoice.Fallback(left.Split(' ').Select(int.Parse).ToArray()));

    /// <summary>
    /// Counted like the fallback, but over votes: categories 2 and 4 tie at four votes and 2 wins.
    /// Without a single vote the result is 0, which names no category.
    /// </summary>
    [Theory]
    [InlineData("0 4 0 4 1 0 0 0", 2)]
    [InlineData("0 0 0 0 0 0 0 9", 8)]
    [InlineData("0 0 0 0 0 0 0 0", 0)]
    public void The_viewers_majority_ties_to_the_lower_category(string votes, int expected) =>
        Assert.Equal(expected, CategoryChoice.Majority(votes.Split(' ').Select(int.Parse).ToArray()));

    /// <summary>
    /// The first four marks stand for the questions: 2 right, 1 wrong, 0 not yet answered. The
    /// fifth is 1 in the rows where all four are answered, whether rightly or not, and 0 in the
    /// others. Seconds add up the time left for wrong answers too: 10 + 8 = 18 in the second row.
    /// </summary>
    public static TheoryData<string, string, int> SixCases => new()
    {
        // results as right/wrong:seconds left per question ("-" not yet), marks, seconds
        { "- - - -", "00000", 0 },
        { "r:10 w:8 - -", "21000", 18 },
        { "r:10 r:8 r:9 r:8", "22221", 35 },
        { "w:0 w:0 w:0 w:0", "11111", 0 },
        { "- r:12 - w:3", "02010", 15 },
    };

    [Theory]
    [MemberData(nameof(SixCases))]
    public void Six_format_race_data(string results, string marks, int seconds)
    {
        // A dash becomes null, a question not yet answered. Otherwise the first character tells
        // right from wrong and the number starts after the colon, at index 2.
        var list = results.Split(' ').Select(r => r == "-" ? null : new SixResult(r[0] == 'r', int.Parse(r[2..]))).ToArray();
        Assert.Equal(marks, SixResults.Marks(list));
        Assert.Equal(seconds, SixResults.Seconds(list));
    }

    /// <summary>
    /// The fault is null when the text can be shown; otherwise the message names the offending
    /// character or says the text is empty. Spaces alone count as empty.
    /// </summary>
    [Theory]
    [InlineData("عادي", null)]
    [InlineData("ب^ج", "'^'")]
    [InlineData("a@b", "'@'")]
    [InlineData("نجمة*", "'*'")]
    [InlineData("  ", "empty")]
    public void Texts_the_client_cannot_show_faithfully_are_refused(string text, string? fault)
    {
        var found = WireText.QuestionFault(text);
        if (fault is null)
            Assert.Null(found);
        else
            Assert.Contains(fault, found);
        // Answers must keep to one line. Questions may hold a line break, as the CSV import test
        // relies on.
        Assert.Contains("one line", WireText.AnswerFault("سطر\nسطر"));
    }
}
