namespace Protocol;

/// <summary>The programme format a "t" member names.</summary>
public static class ProgrammeFormat
{
    /// <summary>Eight contestants, each on his own device.</summary>
    public const string Eight = "T";

    /// <summary>Six contestants, followed by viewers only.</summary>
    public const string Six = "M";

    /// <summary>Sixteen contestants in four teams of four: any other value, "L" by default.</summary>
    public const string Teams = "L";

    public static bool IsTeams(string t) => t is not (Eight or Six);
}
