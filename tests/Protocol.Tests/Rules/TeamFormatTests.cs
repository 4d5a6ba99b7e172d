namespace Protocol.Tests.Rules;

public class TeamFormatTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(4, 1, 4)]
    [InlineData(5, 2, 1)]
    [InlineData(7, 2, 3)]
    [InlineData(8, 2, 4)]
    [InlineData(9, 3, 1)]
    [InlineData(12, 3, 4)]
    [InlineData(13, 4, 1)]
    [InlineData(15, 4, 3)]
    [InlineData(16, 4, 4)]
    public void Contestants_make_teams_of_four(int contestant, int team, int member)
    {
        Assert.Equal((team, team), (TeamFormat.TeamOf(contestant), TeamFormat.TeamOrLast(contestant)));
        Assert.Equal(member, TeamFormat.MemberOf(contestant));
        Assert.Equal(contestant, TeamFormat.Contestant(team, member));
    }

    // The server has no team for a number outside 1 to 16; the client's screens put it in team 4.
    [Theory]
    [InlineData(0)]
    [InlineData(17)]
    [InlineData(-3)]
    public void A_number_that_is_no_contestant_s_has_no_team_on_the_server_and_the_last_on_the_client(int contestant) =>
        Assert.Equal((0, 4), (TeamFormat.TeamOf(contestant), TeamFormat.TeamOrLast(contestant)));

    [Theory]
    [InlineData("6", 2)]
    [InlineData("12", 3)]
    [InlineData("17", 4)]
    [InlineData("amal", null)]
    [InlineData("", null)]
    [InlineData(" 6", null)]
    [InlineData("-6", null)]
    public void A_user_name_names_a_team_only_when_it_is_a_number(string user, int? team) =>
        Assert.Equal(team, TeamFormat.TeamOfUserName(user));

    [Theory]
    [InlineData(1, 0, 0, 1, 2)]
    [InlineData(2, 0, 0, 3, 4)]
    [InlineData(3, 2, 3, 2, 3)]
    [InlineData(3, 1, 4, 1, 4)]
    public void Each_match_has_its_two_sides(int match, int winner1, int winner2, int side1, int side2) =>
        Assert.Equal((side1, side2), TeamFormat.Sides(match, winner1, winner2));

    [Theory]
    [InlineData(1, 1, 3, 0, 0, 3)]
    [InlineData(1, 2, 3, 0, 0, 7)]
    [InlineData(2, 1, 1, 0, 0, 9)]
    [InlineData(2, 2, 3, 0, 0, 15)]
    [InlineData(3, 1, 1, 1, 3, 1)]
    [InlineData(3, 1, 1, 2, 3, 5)]
    [InlineData(3, 2, 4, 2, 3, 12)]
    [InlineData(3, 2, 4, 2, 4, 16)]
    [InlineData(3, 1, 1, 3, 3, 0)] // the winner of match 1 is team 1 or 2
    [InlineData(3, 2, 1, 1, 2, 0)] // and that of match 2 team 3 or 4
    [InlineData(4, 1, 1, 1, 3, 0)]
    [InlineData(0, 1, 1, 0, 0, 0)]
    [InlineData(1, 3, 1, 0, 0, 0)]
    [InlineData(1, 0, 1, 0, 0, 0)]
    [InlineData(1, 1, 5, 0, 0, 0)]
    [InlineData(1, 1, 0, 0, 0, 0)]
    public void A_member_of_a_side_in_a_match_is_one_contestant(int match, int side, int member, int win1, int win2, int contestant) =>
        Assert.Equal(contestant, TeamFormat.AnsweringContestant(match, side, member, win1, win2));

    [Theory]
    [InlineData(1200, 60.0, 900, 40.0, 1)] // more points
    [InlineData(900, 40.0, 1200, 60.0, 2)]
    [InlineData(1000, 70.5, 1000, 70.4, 2)] // equal points: less answer time
    [InlineData(1000, 70.0, 1000, 70.0, 1)] // equal in both: side 1
    public void The_duel_winner(int points1, double seconds1, int points2, double seconds2, int winnerSide)
    {
        var (team1, team2) = (3, 4);
        Assert.Equal(winnerSide == 1 ? team1 : team2, TeamFormat.Winner(team1, points1, seconds1, team2, points2, seconds2));
    }
}
