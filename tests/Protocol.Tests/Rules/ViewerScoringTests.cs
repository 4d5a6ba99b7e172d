namespace Protocol.Tests.Rules;

public class ViewerScoringTests
{
    [Theory]
    [InlineData(13.47f, 100, 90.205f)]
    [InlineData(20f, 100, 100f)]
    [InlineData(0f, 100, 70f)]
    [InlineData(10f, 200, 170f)]
    [InlineData(19f, 200, 197f)]
    [InlineData(10f, 300, 255f)]
    [InlineData(25f, 100, 100f)] // more than the window is never credited
    [InlineData(-3f, 100, 70f)]
    public void A_right_answer_earns_seventy_percent_and_up_to_thirty_more_for_speed(float secondsLeft, int points, float earned) =>
        Assert.Equal(earned, ViewerScoring.Points(secondsLeft, points), 3);

    [Theory]
    [InlineData(590.205f, 0.0177f)]
    [InlineData(123.5f, 0.003705f)]
    [InlineData(0f, 0f)]
    public void A_score_fills_its_bar_by_its_share_of_33333_points(float score, float fill) =>
        Assert.Equal(fill, ViewerScoring.BarFill(score), 4);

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

    [Theory]
    [InlineData(90.2049, 90.2)]
    [InlineData(90.205001, 90.21)]
    [InlineData(0, 0)]
    public void A_total_is_sent_in_hundredths(double total, double shown) => Assert.Equal(shown, ViewerScoring.Shown(total));
}
