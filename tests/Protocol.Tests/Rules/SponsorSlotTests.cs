namespace Protocol.Tests.Rules;

public class SponsorSlotTests
{
    [Theory]
    [InlineData("L", 1, 1, 0)]
    [InlineData("L", 2, 3, 10)]
    [InlineData("T", 3, 8, 23)]
    [InlineData("M", 2, 3, 6)]
    [InlineData("M", 6, 4, 23)]
    [InlineData("L", 1, 9, null)]
    [InlineData("M", 2, 5, null)]
    [InlineData("L", 4, 1, null)]
    [InlineData("L", 0, 1, null)]
    [InlineData("L", 1, 0, null)]
    public void Each_question_of_a_match_has_its_sponsor_slot(string format, int match, int question, int? slot) =>
        Assert.Equal(slot, SponsorSlot.For(format, match, question));
}
