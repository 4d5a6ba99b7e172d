namespace Protocol;

/// <summary>
/// The user-name length rule both sides apply. Length is counted in Unicode scalar values: the client and the
/// server then agree on every name (a UTF-16 count makes a name of astral letters twice as long, a count of
/// visible letters makes a letter with marks shorter), and a lone surrogate counts as one.
/// </summary>
public static class UserName
{
    public const int MinLength = 3;
    public const int MaxLength = 64;

    public static int Length(string name) => name.EnumerateRunes().Count();

    public static bool IsTooShort(string name) => Length(name) < MinLength;

    public static bool HasAcceptableLength(string name) => Length(name) is >= MinLength and <= MaxLength;
}
