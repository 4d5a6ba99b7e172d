/*
 * Pins down how EventPayload reads members of a server event, where the same value may come as a
 * JSON number or as a string, sometimes with extra quotes. The typed readers either return a value
 * or throw a PayloadException naming the event and the member.
 */
using System.Text.Json.Nodes;
using Client.Core;

namespace Client.Tests.Core;

public class EventPayloadTests
{
    private static EventPayload Payload(string json) => new("test", JsonNode.Parse(json)!.AsObject());

    /// <summary>
    /// The third case has quotes inside the string itself, and the last a leading space; both are
    /// removed before parsing.
    /// </summary>
    [Theory]
    [InlineData("""{"k":5}""", 5)]
    [InlineData("""{"k":"5"}""", 5)]
    [InlineData("""{"k":"\"5\""}""", 5)]
    [InlineData("""{"k":-12}""", -12)]
    [InlineData("""{"k":" 7"}""", 7)]
    public void Integers_read_alike_whether_sent_as_numbers_or_strings(string json, int expected) =>
        Assert.Equal(expected, Payload(json).Int("k"));

    [Theory]
    [InlineData("""{"k":2.5}""", 2.5f)]
    [InlineData("""{"k":"2.5"}""", 2.5f)]
    [InlineData("""{"k":3}""", 3f)]
    [InlineData("""{"k":"1e3"}""", 1000f)]
    public void Floats_read_alike_whether_sent_as_numbers_or_strings(string json, float expected) =>
        Assert.Equal(expected, Payload(json).Float("k"));

    /// <summary>
    /// Quotes go from the ends only, so those inside a text stay. A value that is not text is given
    /// as its JSON: true becomes "true" and the array "[1,2]".
    /// </summary>
    [Theory]
    [InlineData("""{"state":"true"}""", "true")]
    [InlineData("""{"state":true}""", "true")]
    [InlineData("""{"state":"\"nouser\""}""", "nouser")]
    [InlineData("""{"state":"هولندا"}""", "هولندا")]
    [InlineData("""{"state":"a \"quoted\" word"}""", "a \"quoted\" word")]
    [InlineData("""{"state":"line\nbreak"}""", "line\nbreak")]
    [InlineData("""{"state":[1,2]}""", "[1,2]")]
    public void Text_is_the_value_with_quotes_trimmed_from_both_ends(string json, string expected) =>
        Assert.Equal(expected, Payload(json).Text("state"));

    /// <summary>
    /// Pairs a payload with part of the expected message. An explicit null counts as missing, 5.5
    /// is refused and not rounded, and 99999999999 is beyond the int limit of 2147483647.
    /// </summary>
    public static TheoryData<string?, string> Unreadable => new()
    {
        { null, "no payload" },
        { "{}", "missing" },
        { """{"other":1}""", "missing" },
        { """{"k":null}""", "missing" },
        { """{"k":"five"}""", "not an integer" },
        { """{"k":5.5}""", "not an integer" },
        { """{"k":""}""", "not an integer" },
        { """{"k":"99999999999"}""", "not an integer" },
        { """{"k":{"a":1}}""", "not an integer" },
        { """{"k":true}""", "not an integer" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_integer_names_the_event_and_the_member(string? json, string reason)
    {
        // A null payload is passed on as such and not parsed, because an event without a payload
        // has a reason of its own.
        var payload = new EventPayload("CLoginF", json is null ? null : JsonNode.Parse(json)!.AsObject());
        var failure = Assert.Throws<PayloadException>(() => payload.Int("k"));
        Assert.Equal("k", failure.Member);
        Assert.Contains("CLoginF", failure.Message);
        Assert.Contains(reason, failure.Message);
    }

    /// <summary>
    /// 1e999 is too large for a float and would become infinity; "2,5" uses a decimal comma, which
    /// is refused whatever the device's language.
    /// </summary>
    [Theory]
    [InlineData("""{"k":"NaN"}""")]
    [InlineData("""{"k":"Infinity"}""")]
    [InlineData("""{"k":"1e999"}""")]
    [InlineData("""{"k":"2,5"}""")]
    public void Non_finite_or_local_format_floats_are_refused(string json) =>
        Assert.Throws<PayloadException>(() => Payload(json).Float("k"));
}
