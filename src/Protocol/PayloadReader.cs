using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Protocol;

/// <summary>A payload that one side writes and the other reads: its members, their order and their wire forms.</summary>
public interface IPayload<TSelf> where TSelf : class, IPayload<TSelf>
{
    /// <summary>The payload as it goes over the wire, members in their order.</summary>
    JsonObject ToJson();

    /// <summary>The payload by the reading rule; never throws. A missing or unreadable member is named in the problem.</summary>
    static abstract PayloadRead<TSelf> Read(JsonObject? json);
}

/// <summary>The first member of a payload that is missing or does not parse, and why.</summary>
public sealed record PayloadProblem(string Member, string Reason)
{
    public override string ToString() => $"member \"{Member}\" {Reason}";
}

/// <summary>A typed payload, or the first member that kept it from reading.</summary>
public readonly record struct PayloadRead<T>(T? Value, PayloadProblem? Problem) where T : class
{
    [MemberNotNullWhen(true, nameof(Value))]
    [MemberNotNullWhen(false, nameof(Problem))]
    public bool Ok => Value is not null;
}

/// <summary>
/// Reads the members of one payload by <see cref="PayloadRule"/> and remembers the first that is missing or does not
/// parse. Each read returns a stand-in value on failure, so a typed reader reads every member in one pass and then
/// asks <see cref="Result{T}"/> whether it may use them.
/// </summary>
public sealed class PayloadReader(JsonObject? json)
{
    public PayloadProblem? Problem { get; private set; }

    public string Text(string member) => OptionalText(member) ?? Fail(member, "missing", "");

    public string? OptionalText(string member) => PayloadRule.Text(json, member);

    public int Int(string member) => ParseInt(member, Text(member));

    public int? OptionalInt(string member) => OptionalText(member) is { } text ? ParseInt(member, text) : null;

    public float? OptionalFloat(string member) => OptionalText(member) is null ? null : Float(member);

    public float Float(string member)
    {
        var text = Text(member);
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : Fail(member, "not a number", 0f);
    }

    /// <summary>A true/false member: "true" in any letter case is true, any other text false.</summary>
    public bool Flag(string member) => string.Equals(Text(member), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>A flag that only "true" or "false", exactly, may carry; null for any other text.</summary>
    public bool? StrictFlag(string member) => Text(member) switch
    {
        "true" => true,
        "false" => false,
        _ => null,
    };

    /// <summary>One member split at a separator; its first <paramref name="count"/> parts, which must exist.</summary>
    public IReadOnlyList<string> Parts(string member, char separator, int count) => Split(member, Text(member), separator, count);

    /// <summary>As <see cref="Parts"/>, but an absent member reads as no parts at all.</summary>
    public IReadOnlyList<string> OptionalParts(string member, char separator, int count) =>
        OptionalText(member) is { } text ? Split(member, text, separator, count) : [];

    public IReadOnlyList<int> IntParts(string member, char separator, int count) =>
        [.. Parts(member, separator, count).Select(part => ParseInt(member, part))];

    /// <summary>A member of single decimal digits, each one number ("31524786"); an absent member reads as none.</summary>
    public IReadOnlyList<int> OptionalDigits(string member)
    {
        if (OptionalText(member) is not { } text)
            return [];
        if (!text.All(char.IsAsciiDigit))
            return Fail<IReadOnlyList<int>>(member, "not all digits", []);
        return [.. text.Select(d => d - '0')];
    }

    /// <summary>The members of a numbered series, from 1 to <paramref name="count"/>.</summary>
    public IReadOnlyList<string> Texts(Func<int, string> series, int count) =>
        [.. Enumerable.Range(1, count).Select(k => Text(series(k)))];

    public IReadOnlyList<int> Ints(Func<int, string> series, int count) =>
        [.. Enumerable.Range(1, count).Select(k => Int(series(k)))];

    /// <summary>A country index, which must select a row of the country table.</summary>
    public int Country(string member)
    {
        var index = Int(member);
        return CountryIndex.IsValid(index) ? index : Fail(member, "not a country", 0);
    }

    public IReadOnlyList<int> Countries(Func<int, string> series, int count) =>
        [.. Enumerable.Range(1, count).Select(k => Country(series(k)))];

    public PayloadRead<T> Result<T>(T value) where T : class => Problem is null ? new(value, null) : new(null, Problem);

    private int ParseInt(string member, string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : Fail(member, "not an integer", 0);

    private IReadOnlyList<string> Split(string member, string text, char separator, int count)
    {
        var parts = text.Split(separator);
        return parts.Length >= count ? parts[..count] : Fail<IReadOnlyList<string>>(member, $"has {parts.Length} parts, not {count}", []);
    }

    private T Fail<T>(string member, string reason, T standIn)
    {
        Problem ??= new PayloadProblem(member, reason);
        return standIn;
    }
}

/// <summary>A country is named on the wire by its row in the 64-row country table.</summary>
public static class CountryIndex
{
    public const int Count = 64;

    public static bool IsValid(int index) => index is >= 0 and < Count;
}
