using Server.Accounts;

namespace Server.Tests.Home;

public sealed class LeaderboardMemberTests
{
    [Theory]
    [InlineData(1L, "9223372036854775806")]
    [InlineData(9L, "9223372036854775798")]
    [InlineData(10L, "9223372036854775797")]
    [InlineData(9223372036854775806L, "0000000000000000001")]
    public void A_member_is_the_id_counted_down_in_fixed_width_and_reads_back(long id, string member)
    {
        Assert.Equal(member, LeaderboardMember.Of(id));
        Assert.Equal(id, LeaderboardMember.IdOf(member));
    }

    [Fact]
    public void Bytewise_the_lower_id_makes_the_greater_member_so_the_reverse_range_puts_it_first() =>
        Assert.Equal([2L, 9, 10, 100, 1_000_000], new long[] { 100, 9, 1_000_000, 2, 10 }
            .Select(LeaderboardMember.Of).OrderDescending(StringComparer.Ordinal).Select(m => LeaderboardMember.IdOf(m)!.Value));

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("build:0123")]
    [InlineData("922337203685477580")]
    [InlineData("9223372036854775807")]
    [InlineData("-223372036854775806")]
    public void Anything_else_is_no_member(string? member) => Assert.Null(LeaderboardMember.IdOf(member));
}
