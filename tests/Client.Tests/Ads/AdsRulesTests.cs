/*
 * Checks the ad rules that need no running client: the version rule, the mapping of picture keys
 * to slots, and the grouping of slots by address. Each is a plain function called with table rows.
 * Grouping and reading a slot list are opposite steps, since Group writes lists such as "2-5-17"
 * and SlotsOf turns them back into numbers.
 */
using Client.Ads;
using Protocol;

namespace Client.Tests.Ads;

public class AdsRulesTests
{
    /// <summary>
    /// Each row holds the application's version, the server's rule and whether the application is
    /// out of date. Dots are dropped before comparing, so "1.0.5" is 105: below 106, above 104, and
    /// below "1.0.50", which reads as 1050. The very long rule must count as higher and not fail by
    /// overflow.
    /// </summary>
    public static TheoryData<string, string, bool> Versions => new()
    {
        // A rule of digits and dots is the lowest version, by the whole number its digits make.
        { "1.0.5", "1.0.6", true },
        { "1.0.5", "1.0.5", false },
        { "1.0.5", "104", false },
        { "1.0.5", "106", true },
        { "1.0.5", "1.0.50", true },
        { "1.0.5", "99999999999999999999999", true },
        // A rule with a capital O allows exactly the version it names.
        { "1.0.5", "1.0.5O", false },
        { "1.0.5", "1.0.4O", true },
        { "1.0.5", "1.0.6O", true },
        // Anything else allows nothing but "true".
        { "1.0.5", "true", false },
        { "1.0.5", "false", true },
        { "1.0.5", "", true },
        { "1.0.5", "1.0.5o", true },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void The_version_rule_says_when_the_application_is_out_of_date(string application, string rule, bool outOfDate) =>
        Assert.Equal(outOfDate, VersionRule.IsOutOfDate(application, rule));

    /// <summary>
    /// The first digit is the match, 1 to 3, and the second the question, 1 to 8. The slot is
    /// (match - 1) * 8 + question - 1, so Eq26 gives 8 + 5 = 13. Digits outside those ranges give
    /// null.
    /// </summary>
    [Theory]
    [InlineData("Eq11", 0)]
    [InlineData("Eq18", 7)]
    [InlineData("Eq21", 8)]
    [InlineData("Eq26", 13)]
    [InlineData("Eq31", 16)]
    [InlineData("Eq38", 23)]
    [InlineData("Eq19", null)]
    [InlineData("Eq41", null)]
    [InlineData("Eq10", null)]
    public void Each_picture_key_fills_its_slot(string key, int? slot) => Assert.Equal(slot, AdsManifest.SlotOf(key));

    [Fact]
    public void The_picture_keys_run_match_by_match_question_by_question()
    {
        // Three matches of eight questions make 24 keys, and Eq21 follows Eq18 directly.
        Assert.Equal(24, AdsManifest.PictureKeys.Count);
        Assert.Equal(["Eq11", "Eq12", "Eq13", "Eq14", "Eq15", "Eq16", "Eq17", "Eq18", "Eq21"], AdsManifest.PictureKeys.Take(9));
        Assert.Equal("Eq38", AdsManifest.PictureKeys[^1]);
    }

    /// <summary>
    /// Groups come in the order in which their address first appears, and empty addresses form no
    /// group. In the first row "a" takes slots 0 and 2 although "b" lies between them.
    /// </summary>
    public static TheoryData<string[], string[]> Groups => new()
    {
        { ["a", "b", "a"], ["a:0-2", "b:1"] },
        { ["", "b", ""], ["b:1"] },
        { ["", "", ""], [] },
        { ["x", "x", "x"], ["x:0-1-2"] },
        {
            [.. Enumerable.Range(0, 24).Select(i => i is 2 or 5 or 17 ? "same" : "")],
            ["same:2-5-17"]
        },
        {
            [.. Enumerable.Range(0, 24).Select(i => i < 12 ? "first" : "second")],
            ["first:0-1-2-3-4-5-6-7-8-9-10-11", "second:12-13-14-15-16-17-18-19-20-21-22-23"]
        },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void Slots_that_share_an_address_make_one_slot_list(string[] addresses, string[] expected) =>
        Assert.Equal(expected, AdSlots.Group(addresses).Select(g => $"{g.Address}:{g.SlotList}"));

    /// <summary>
    /// Pieces that are no number or lie outside the count are skipped without failing. With a count
    /// of 3, "1-7" keeps only 1; in "x--3" the letter and the empty piece drop out.
    /// </summary>
    [Theory]
    [InlineData("2-5-17", 24, new[] { 2, 5, 17 })]
    [InlineData("0-2", 3, new[] { 0, 2 })]
    [InlineData("1-7", 3, new[] { 1 })]
    [InlineData("x--3", 24, new[] { 3 })]
    public void A_slot_list_gives_its_slots_within_range(string list, int count, int[] slots) =>
        Assert.Equal(slots, AdSlots.SlotsOf(list, count));
}
