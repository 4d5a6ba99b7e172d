using Server.Events;

namespace Server.Tests.Accounts;

public sealed class LogTextTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("نور الهدى", "نور الهدى")]
    [InlineData("a\nb\r\tc", @"a\u000Ab\u000D\u0009c")]
    [InlineData("nul\0bel\aesc\u001B", @"nul\u0000bel\u0007esc\u001B")]
    [InlineData("del\u007Fc1\u0085", @"del\u007Fc1\u0085")]
    [InlineData("admin\u202Egnp.exe", @"admin\u202Egnp.exe")]
    [InlineData("\u202A\u202B\u202C\u202D\u2066\u2067\u2068\u2069\u200E\u200F\u061C", @"\u202A\u202B\u202C\u202D\u2066\u2067\u2068\u2069\u200E\u200F\u061C")]
    [InlineData("joiner\u200Dkept", "joiner\u200Dkept")]
    public void Controls_and_bidi_marks_are_escaped_and_the_rest_kept(string? text, string logged) =>
        Assert.Equal(logged, LogText.Clean(text));

    [Fact]
    public void Long_text_is_cut_at_64_characters_keeping_a_surrogate_pair_whole()
    {
        Assert.Equal(new string('x', 64), LogText.Clean(new string('x', 64)));
        Assert.Equal(new string('x', 64) + "…", LogText.Clean(new string('x', 1 << 20)));
        // The 64th character is the first half of an emoji: both halves go.
        Assert.Equal(new string('x', 63) + "…", LogText.Clean(new string('x', 63) + "😀tail"));
        // Escapes make a line longer, never unbounded.
        Assert.Equal(64 * 6 + 1, LogText.Clean(new string('\u202E', 100_000)).Length);
    }
}
