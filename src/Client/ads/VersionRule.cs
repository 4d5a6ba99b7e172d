namespace Client.Ads;

/// <summary>
/// Whether the application is out of date by the server's version rule ("VU"). A rule of digits and dots is the
/// lowest version, compared as the whole number its digits make (1.0.6 is 106); a rule with a capital "O" names the
/// one version allowed, without its "O"s (1.0.5O allows 1.0.5 only); any other rule allows nothing but "true".
/// </summary>
public static class VersionRule
{
    /// <param name="application">The application's own version, digits and dots (1.0.5).</param>
    /// <param name="rule">The server's rule.</param>
    public static bool IsOutOfDate(string application, string rule)
    {
        var lowest = rule.Replace(".", "");
        if (IsWholeNumber(lowest))
            return Compare(application.Replace(".", ""), lowest) < 0;
        if (rule.Contains('O'))
            return rule.Replace("O", "") != application;
        return rule != "true";
    }

    private static bool IsWholeNumber(string text) => text.Length > 0 && text.All(char.IsAsciiDigit);

    /// <summary>Two whole numbers of any length by their digits; a version that is not one counts as 0.</summary>
    private static int Compare(string application, string lowest)
    {
        var a = IsWholeNumber(application) ? application.TrimStart('0') : "";
        var b = lowest.TrimStart('0');
        return a.Length != b.Length ? a.Length.CompareTo(b.Length) : string.CompareOrdinal(a, b);
    }
}
