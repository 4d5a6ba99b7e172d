using Protocol;

namespace Client.Home;

/// <summary>The time left to a programme start, split as the countdown shows it.</summary>
/// <param name="Years">Computed and subtracted, never shown.</param>
/// <param name="Months">Twelve-day months of the minute count: computed and subtracted, never shown.</param>
public readonly record struct CountdownParts(float Years, float Months, float Days, float Hours, float Minutes, float Seconds);

/// <summary>
/// Splits the minutes between now and a start, both minute counts, by the count's own weights. The minutes shown are
/// the whole minutes left after the current one, and the seconds count the current minute down, so the display
/// reaches 0 0 0 0 in the last second before the start minute. With more than twelve days left the day figure shows
/// only the days beyond whole twelve-day months.
/// </summary>
public static class CountdownSplit
{
    public const int SecondsPerMinute = 60;

    /// <param name="second">The second of the device clock's current minute, 0 to 59.</param>
    public static CountdownParts Of(double start, double now, int second)
    {
        var left = (float)(start - now) - 1;
        var years = MathF.Floor(left / MinuteCount.YearWeight);
        left -= years * MinuteCount.YearWeight;
        var months = MathF.Floor(left / MinuteCount.MonthWeight);
        left -= months * MinuteCount.MonthWeight;
        var days = MathF.Floor(left / MinuteCount.DayWeight);
        left -= days * MinuteCount.DayWeight;
        var hours = MathF.Floor(left / MinuteCount.HourWeight);
        var minutes = Math.Max(0, left - hours * MinuteCount.HourWeight);
        return new CountdownParts(years, months, days, hours, minutes, SecondsPerMinute - 1 - second);
    }

    /// <summary>The countdown has shown its last second: the start is the next minute and this minute's seconds are out.</summary>
    public static bool IsOver(double start, double now, float seconds) => start - now == 1 && seconds == 0;
}
