/*
 * Pins the bounds of CountryIndex.IsValid: 0 and 63 are the outermost valid indexes, while -1, 64
 * and both int extremes are rejected.
 */
namespace Protocol.Tests;

public class CountryIndexTests
{
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(13, true)]
    [InlineData(63, true)]
    [InlineData(64, false)]
    [InlineData(int.MaxValue, false)]
    [InlineData(int.MinValue, false)]
    public void An_index_names_a_country_only_inside_the_table(int index, bool valid) =>
        Assert.Equal(valid, CountryIndex.IsValid(index));
}
