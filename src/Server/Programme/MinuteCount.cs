namespace Server.Programme;

/// <summary>The unit of a programme's start time as the client reckons it: year x 525600 + month x 17280 +
/// day x 1440 + hour x 60 + minute, all UTC.</summary>
public static class MinuteCount
{
    public static long Of(DateTimeOffset time)
    {
        var t = time.UtcDateTime;
        return t.Year * 525600L + t.Month * 17280L + t.Day * 1440L + t.Hour * 60L + t.Minute;
    }
}
