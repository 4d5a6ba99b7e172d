/*
 * Pins how PayloadRule turns one JSON member into text, an integer, a float or a yes/no
 * comparison. The conversion cases parse raw JSON with Parse, ask the rule for member m and expect
 * null when it is absent or unusable, so bad input shows as a missing value and not as an
 * exception.
 */
using System.Text.Json.Nodes;

namespace Protocol.Tests;

public class PayloadRuleTests
{
    // Raw wire text, parsed as the realtime layers parse it, so escapes and repeated keys reach the rule unchanged.
    private static JsonObject? Parse(string json) => JsonNode.Parse(json) as JsonObject;

    /// <summary>
    /// Only outer quotes go: a wire string holding "5" with its own quotes gives 5, while a"b keeps
    /// the inner one. A number keeps its spelling, 1.50 and not 1.5, and of two m members the last
    /// wins.
    /// </summary>
    public static TheoryData<string, string?> TextCases => new()
    {
        { """{"m":"5"}""", "5" },
        { """{"m":5}""", "5" },
        { """{"m":"\"5\""}""", "5" },
        { """{"m":"a\"b"}""", "a\"b" },
        { """{"m":true}""", "true" },
        { """{"m":1.50}""", "1.50" },
        { """{"m":""}""", "" },
        { """{"m":{"x":1}}""", """{"x":1}""" },
        { """{"m":null}""", null },
        { """{"other":"5"}""", null },
        { """{"m":"x\ud800y"}""", null },
        { """{"m":"\ud83c\udf1f"}""", "🌟" },
        { """{"m":1,"m":"2"}""", "2" },
        { """{"other":1,"other":2,"m":"3"}""", "3" },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void Member_text_has_its_quotes_trimmed_and_odd_input_reads_as_missing(string json, string? expected) =>
        Assert.Equal(expected, PayloadRule.Text(Parse(json), "m"));

    [Fact]
    public void No_payload_has_no_members() => Assert.Null(PayloadRule.Text(null, "m"));

    /// <summary>
    /// 5.0 is refused although it is whole, and 99999999999 because it exceeds int.MaxValue,
    /// 2147483647.
    /// </summary>
    public static TheoryData<string, int?> IntCases => new()
    {
        { """{"m":5}""", 5 },
        { """{"m":"5"}""", 5 },
        { """{"m":"-2"}""", -2 },
        { """{"m":"5.0"}""", null },
        { """{"m":"five"}""", null },
        { """{"m":"99999999999"}""", null },
        { """{"m":""}""", null },
        { """{}""", null },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void Integers_read_alike_from_strings_and_numbers(string json, int? expected) =>
        Assert.Equal(expected, PayloadRule.Int(Parse(json), "m"));

    /// <summary>
    /// 1e99 is beyond float's range, about 3.4e38, so it counts as not finite; 1,5 must read
    /// neither as 15 nor as 1.5.
    /// </summary>
    public static TheoryData<string, float?> FloatCases => new()
    {
        { """{"m":123.5}""", 123.5f },
        { """{"m":"123.5"}""", 123.5f },
        { """{"m":"1e3"}""", 1000f },
        { """{"m":"NaN"}""", null },
        { """{"m":"Infinity"}""", null },
        { """{"m":"1e99"}""", null },
        { """{"m":"1,5"}""", null },
    };

    [Theory]
    [MemberData(nameof(FloatCases))]
    public void Floats_read_in_the_invariant_form_and_only_when_finite(string json, float? expected) =>
        Assert.Equal(expected, PayloadRule.Float(Parse(json), "m"));

    [Fact]
    public void A_literal_compares_with_the_trimmed_text()
    {
        Assert.True(PayloadRule.Is(Parse("""{"state":"\"true\""}"""), Members.state, "true"));
        Assert.False(PayloadRule.Is(Parse("""{"state":"True"}"""), Members.state, "true"));
        // An absent member has null text, which differs from the empty literal.
        Assert.False(PayloadRule.Is(Parse("{}"), Members.state, ""));
    }
}
