using Client.Home;

namespace Client.Tests.Home;

/// <summary>The home screen's rules with numbers in them, as tables.</summary>
public class HomeRulesTests
{
    public static TheoryData<double, int, float[]> Countdowns => new()
    {
        // Minutes to the start, the device clock's second, then days, hours, minutes and seconds shown.
        { 100, 15, [0, 1, 39, 44] },
        // Twenty days: one twelve-day month is taken out and not shown.
        { 20 * 1440, 0, [7, 23, 59, 59] },
        { 12 * 1440, 0, [11, 23, 59, 59] },
        { 1441, 30, [1, 0, 0, 29] },
        { 1, 59, [0, 0, 0, 0] },
        // A year and a day ahead: the year is taken out too.
        { 525600 + 1441, 0, [1, 0, 0, 59] },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void The_countdown_shows_whole_minutes_after_this_one_and_the_seconds_of_this_one(double ahead, int second, float[] shown)
    {
        var now = 1_064_000_000.0;
        var parts = CountdownSplit.Of(now + ahead, now, second);

        Assert.Equal(shown, new[] { parts.Days, parts.Hours, parts.Minutes, parts.Seconds });
    }

    [Fact]
    public void Years_and_months_are_split_off_before_the_days()
    {
        var parts = CountdownSplit.Of(2 * 525600 + 3 * 17280 + 5 * 1440 + 1, 0, 0);

        Assert.Equal((2f, 3f, 5f), (parts.Years, parts.Months, parts.Days));
    }

    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(1, 1, false)]
    [InlineData(2, 0, false)]
    public void The_countdown_is_over_at_the_last_second_before_the_start_minute(double ahead, float seconds, bool over) =>
        Assert.Equal(over, CountdownSplit.IsOver(500 + ahead, 500, seconds));

    public static TheoryData<string, string, string, string?> StateLines => new()
    {
        // Format, match number, state code, the line (null: unchanged).
        { "L", "3", "1", " تجری الآن المسابقة الأخیرة " },
        { "L", "3", "2", " نهایة المسابقة الأخیرة " },
        { "L", "3", "3", " نهایة المسابقة الأخیرة " },
        { "T", "3", "0", null },
        { "L", "1", "0", " بانتظار بدایة البرنامج " },
        { "L", "2", "1", " تجری الآن المسابقة 2" },
        { "L", "2", "2", " نهایة المسابقة 2" },
        { "L", "1", "3", " بانتظار بدایة المسابقة 2" },
        { "L", "2", "3", " بانتظار بدایة المسابقة الأخیرة " },
        { "M", "5", "3", " بانتظار بدایة المسابقة الأخیرة " },
        { "M", "3", "3", " بانتظار بدایة المسابقة 4" },
        { "M", "6", "1", " تجری الآن المسابقة الأخیرة " },
        { "M", "3", "1", " تجری الآن المسابقة 3" },
        { "M", "6", "0", null },
        { "L", "x", "3", null },
        { "L", "1", "4", null },
        { "L", "1", "", null },
    };

    [Theory]
    [MemberData(nameof(StateLines))]
    public void The_state_line_follows_the_format_the_match_and_the_state(string format, string nm, string s, string? line) =>
        Assert.Equal(line, StateLine.Text(format, nm, s));

    [Fact]
    public void The_state_lines_keep_their_blanks_and_write_ye_as_U06CC()
    {
        string[] lines = [StateLine.RunningLast, StateLine.EndedLast, StateLine.AwaitingProgramme, StateLine.Running, StateLine.Ended, StateLine.Awaiting, StateLine.AwaitingLast];

        Assert.All(lines, l => Assert.True(l.StartsWith(' ') && l.EndsWith(' ') && !l.StartsWith("  ") && !l.EndsWith("  "), $"\"{l}\""));
        Assert.All(lines, l => Assert.DoesNotContain('\u064A', l));
        Assert.Equal(10, lines.Sum(l => l.Count(c => c == '\u06CC')));
    }

    public static TheoryData<int, int[], (int, int, bool, int)> TeamDuels => new()
    {
        // The team, the winner marks of matches 1 to 3, then the duel shown: match, opponent, side 1 or not, winner.
        { 1, [0, 0, 0], (1, 2, true, 0) },
        { 2, [0, 0, 0], (1, 1, false, 0) },
        { 3, [0, 0, 0], (2, 4, true, 0) },
        { 4, [0, 0, 0], (2, 3, false, 0) },
        // Lost the semi-final: that duel stays, decided.
        { 2, [1, 0, 0], (1, 1, false, 1) },
        { 3, [2, 4, 0], (2, 4, true, 4) },
        // Won it: the final, against a team still unknown until the other semi-final is won.
        { 1, [1, 0, 0], (3, 0, true, 0) },
        { 4, [1, 4, 0], (3, 1, false, 0) },
        { 2, [2, 3, 0], (3, 3, true, 0) },
        // The final decided, won or lost.
        { 4, [2, 4, 4], (3, 2, false, 4) },
        { 2, [2, 4, 4], (3, 4, true, 4) },
    };

    [Theory]
    [MemberData(nameof(TeamDuels))]
    public void A_team_shows_its_semi_final_until_it_has_won_it_then_the_final(int team, int[] marks, (int, int, bool, int) duel) =>
        Assert.Equal(duel, TeamDuel.Of(team, marks));

    [Theory]
    [InlineData(2027, 3, 5, 9, 4, 7, "2027-03-05-090407.png")]
    [InlineData(2026, 12, 31, 23, 59, 59, "2026-12-31-235959.png")]
    public void A_screenshot_is_named_after_its_local_date_and_time(int y, int mo, int d, int h, int mi, int s, string name) =>
        Assert.Equal(name, ShareFileName.For(new DateTime(y, mo, d, h, mi, s, DateTimeKind.Local)));

    [Theory]
    [InlineData("1250", "1250.00")]
    [InlineData("12.5", "12.50")]
    [InlineData("5.5", "05.50")]
    [InlineData("0", "00.00")]
    [InlineData("0012.50", "12.50")]
    [InlineData("-", "-")]
    [InlineData("NaN", "NaN")]
    [InlineData("", "")]
    public void A_score_reads_the_same_everywhere_on_the_home_screen_and_a_word_stays_as_sent(string sent, string shown) =>
        Assert.Equal(shown, ScoreText.Of(sent));

    [Theory]
    [InlineData(0, 0, 30)]
    [InlineData(1, 58, 88)]
    [InlineData(5, 306, 336)]
    [InlineData(9, 554, 584)]
    public void Under_fewer_than_ten_places_the_closing_line_follows_the_last_and_ends_the_list(int shown, float top, float height)
    {
        Assert.True(Leaderboard.HasNote(shown));
        Assert.Equal((top, height), (Leaderboard.NoteTop(shown), Leaderboard.ContentHeight(shown)));
    }

    [Fact]
    public void Ten_places_fill_the_list_without_the_closing_line()
    {
        Assert.False(Leaderboard.HasNote(10));
        Assert.Equal(614, Leaderboard.ContentHeight(10));
    }
}
