/*
 * Pins three small protocol rules: how credentials are read from and written to JSON, how a time
 * becomes a minute count, and how the length of a user name is measured. Each class feeds literal
 * cases to static methods or a record and compares exact results, with no server or shared state
 * involved.
 */
using System.Text.Json.Nodes;

namespace Protocol.Tests;

public class CredentialsTests
{
    [Fact]
    public void The_object_carries_user_then_pass_as_strings() =>
        Assert.Equal("""{"user":"12","pass":"pw"}""", new Credentials("12", "pw").ToJson().ToJsonString());

    /// <summary>
    /// The last two columns are what the reader hands back even when it returns false: a member
    /// that is absent, null or not valid text comes back as "", while the other member keeps its
    /// value. A number is accepted as its text, so 7 reads as "7".
    /// </summary>
    public static TheoryData<string, bool, string, string> ReadCases => new()
    {
        { """{"user":"amal","pass":"secret"}""", true, "amal", "secret" },
        { """{"pass":"secret","user":7}""", true, "7", "secret" },
        { """{"user":"amal"}""", false, "amal", "" },
        { """{"user":null,"pass":"secret"}""", false, "", "secret" },
        { """{"user":"a\ud800","pass":"secret"}""", false, "", "secret" },
    };

    [Theory]
    [MemberData(nameof(ReadCases))]
    public void Reading_needs_both_members(string json, bool ok, string user, string pass)
    {
        Assert.Equal(ok, Credentials.TryRead(JsonNode.Parse(json) as JsonObject, out var read));
        Assert.Equal((user, pass), (read.User, read.Pass));
    }

    [Fact]
    public void The_password_stays_out_of_its_text() =>
        Assert.DoesNotContain("secret", new Credentials("amal", "secret").ToString());
}

public class MinuteCountTests
{
    /// <summary>
    /// The weights are minutes: 525600 is 365 days, 17280 is 12 days and 1440 is one day. The first
    /// case is 1064865600 + 86400 + 1440 + 750 = 1064954190. Month and day enter as written in the
    /// calendar, counted from 1.
    /// </summary>
    public static TheoryData<string, long> Cases => new()
    {
        { "2026-05-01T12:30:00Z", 2026L * 525600 + 5 * 17280 + 1 * 1440 + 12 * 60 + 30 },
        // The count is taken in UTC: 01:30 at +03:00 is 22:30 on the day before.
        { "2026-01-01T01:30:00+03:00", 2025L * 525600 + 12 * 17280 + 31 * 1440 + 22 * 60 + 30 },
        { "2026-12-31T23:59:59Z", 2026L * 525600 + 12 * 17280 + 31 * 1440 + 23 * 60 + 59 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_count_weighs_the_UTC_calendar_fields(string time, long expected) =>
        Assert.Equal(expected, MinuteCount.Of(DateTimeOffset.Parse(time, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void Seconds_do_not_count_and_a_month_weighs_twelve_days()
    {
        var start = DateTimeOffset.Parse("2026-03-31T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture);
        // Adding 59 seconds stays inside the minute 10:00, so both counts must be equal.
        Assert.Equal(MinuteCount.Of(start), MinuteCount.Of(start.AddSeconds(59)));
        // 31 March to 1 April: one month weight up, thirty days of weight down.
        Assert.Equal(17280 - 30 * 1440, MinuteCount.Of(start.AddDays(1)) - MinuteCount.Of(start));
    }
}

public class UserNameTests
{
    public static TheoryData<string, int> Lengths => new()
    {
        { "abc", 3 },
        { "عمر", 3 },
        // A letter with a combining mark is two scalar values, though the eye sees one letter.
        { "e\u0301a", 3 },
        { "مُنى", 4 },
        // Letters outside the basic plane are one scalar value each but two UTF-16 units.
        { "𝒜𝒝", 2 },
        { "\ud800ab", 3 },
        { "", 0 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Length_counts_scalar_values(string name, int expected) => Assert.Equal(expected, UserName.Length(name));

    [Theory]
    [InlineData("ab", true, false)]
    [InlineData("𝒜𝒝", true, false)]
    [InlineData("abc", false, true)]
    [InlineData("e\u0301a", false, true)]
    public void The_bounds_apply_to_that_count(string name, bool tooShort, bool acceptable)
    {
        Assert.Equal(tooShort, UserName.IsTooShort(name));
        Assert.Equal(acceptable, UserName.HasAcceptableLength(name));
    }

    [Fact]
    public void The_upper_bound_is_in_scalar_values_too()
    {
        // This name is twice MaxLength in UTF-16 units yet exactly MaxLength in scalar values, so
        // it must pass.
        Assert.True(UserName.HasAcceptableLength(string.Concat(Enumerable.Repeat("𝒜", UserName.MaxLength))));
        Assert.False(UserName.HasAcceptableLength(new string('a', UserName.MaxLength + 1)));
    }
}
