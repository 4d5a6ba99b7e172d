using Server.Hosting;

namespace Server.Tests.Hosting;

public sealed class OpenFileBudgetTests
{
    [Theory]
    [InlineData(576UL, 92, 36)]
    [InlineData(1024UL, 512, 64)]
    [InlineData(20_000UL, 18_528, 1024)]
    [InlineData(1_048_576UL, 1_047_104, 1024)]
    public void The_realtime_connections_get_what_the_reserve_and_the_other_listeners_leave(ulong limit, int realtime, int pictures)
    {
        var budget = OpenFileBudget.For(limit);
        Assert.Equal((realtime, pictures, OpenFileBudget.AdminConnections), (budget.Realtime, budget.Pictures, budget.Admin));
        // The four parts must add up to the limit exactly. Reserve and operator share take 400
        // together: 1024 - 400 - 64 leaves 560 for realtime.
        Assert.Equal(limit, (ulong)(budget.Realtime + budget.Pictures + budget.Admin + OpenFileBudget.Reserve));
    }

    [Fact]
    public void An_unlimited_hard_limit_is_taken_as_the_largest_count_the_caps_hold() =>
        Assert.Equal(int.MaxValue - OpenFileBudget.Reserve - 1024 - OpenFileBudget.AdminConnections, OpenFileBudget.For(ulong.MaxValue).Realtime);

    [Fact]
    public void A_limit_that_leaves_too_few_realtime_connections_stops_the_start_with_the_limit_to_set() =>
        Assert.Contains("at least 544", Assert.Throws<HostStartException>(() => OpenFileBudget.For(400)).Message);
}
