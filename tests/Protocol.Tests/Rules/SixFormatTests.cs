namespace Protocol.Tests.Rules;

/// <summary>The six-contestant format: the race data the server writes and the ranking the client works out from it.</summary>
public class SixFormatTests
{
    public static TheoryData<string, string, int> Results => new()
    {
        // results as right/wrong:seconds left per question ("-" not yet), marks, seconds
        { "- - - -", "00000", 0 },
        { "r:10 w:8 - -", "21000", 18 },
        { "r:10 r:8 r:9 r:8", "22221", 35 },
        { "w:0 w:0 w:0 w:0", "11111", 0 },
        { "- r:12 - w:3", "02010", 15 },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void The_race_data_marks_each_question_and_sums_the_seconds(string results, string marks, int seconds)
    {
        var list = ResultsOf(results);
        Assert.Equal(marks, SixResults.Marks(list));
        Assert.Equal(seconds, SixResults.Seconds(list));
    }

    [Theory]
    [InlineData("r:10 r:8 r:9 r:8", 24, 2939)]
    [InlineData("r:10 w:8 - -", 5, 485)]
    [InlineData("w:0 w:0 w:0 w:0", -4, -484)]
    [InlineData("- - - -", 0, 0)]
    public void The_client_ranks_the_race_data_the_server_writes(string results, int points, int key)
    {
        var list = ResultsOf(results);
        var (marks, time) = (SixResults.Marks(list), SixResults.Seconds(list).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(SixRanking.IsReadable(marks, time));
        Assert.Equal((points, key), (SixRanking.RunningPoints(marks)[^1], SixRanking.Key(marks, SixRanking.Time(time)!.Value)));
    }

    private static SixResult?[] ResultsOf(string results) =>
        [.. results.Split(' ').Select(r => r == "-" ? null : new SixResult(r[0] == 'r', int.Parse(r[2..])))];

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
}
