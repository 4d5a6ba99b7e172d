namespace Protocol;

/// <summary>
/// The unit of a programme's start time, the same on both sides: UTC year x 525600 + month x 17280 + day x 1440 +
/// hour x 60 + minute. The month weight is twelve days of minutes and the year weight 365 days, so the count is not
/// a real minute number and only ever compares with itself; the server's "time" member is on this scale.
/// </summary>
public static class MinuteCount
{
    public const int YearWeight = 525600;
    public const int MonthWeight = 17280;
    public const int DayWeight = 1440;
    public const int HourWeight = 60;

    public static long Of(DateTimeOffset time)
    {
        var t = time.UtcDateTime;
        return t.Year * (long)YearWeight + t.Month * (long)MonthWeight + t.Day * (long)DayWeight + t.Hour * (long)HourWeight + t.Minute;
    }
}
