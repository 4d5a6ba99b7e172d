/*
 * Checks the mapping from contestant numbers to teams: 1 to 16 split into fours, so 5 to 8 give
 * team 2, and numbers outside that range fall to team 4.
 */
namespace Protocol.Tests;

public class TeamNumberTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    [InlineData(12, 3)]
    [InlineData(13, 4)]
    [InlineData(16, 4)]
    [InlineData(0, 4)]
    [InlineData(17, 4)]
    [InlineData(-3, 4)]
    public void Contestants_make_teams_of_four_and_every_other_number_is_team_four(int contestant, int team) =>
        Assert.Equal(team, TeamNumber.Of(contestant));

    /// <summary>
    /// Text that is not purely digits gives null instead of the team 4 fallback: a sign or a
    /// leading space is enough to refuse it.
    /// </summary>
    [Theory]
    [InlineData("6", 2)]
    [InlineData("12", 3)]
    [InlineData("amal", null)]
    [InlineData("", null)]
    [InlineData(" 6", null)]
    [InlineData("-6", null)]
    public void A_user_name_names_a_team_only_when_it_is_a_number(string user, int? team) =>
        Assert.Equal(team, TeamNumber.OfUserName(user));
}
