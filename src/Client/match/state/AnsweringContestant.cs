namespace Client.Match;

/// <summary>
/// The contestant number behind "member M of side P has answered" in the team format. Match 1 is team 1 against
/// team 2, match 2 team 3 against team 4, and match 3 the two winners ("win1" is team 1 or 2, "win2" team 3 or 4).
/// 0 when the match, side, member or winner is none of these.
/// </summary>
public static class AnsweringContestant
{
    public static int Of(int match, int side, int member, int win1, int win2)
    {
        if (member is < 1 or > 4)
            return 0;
        int? team = (match, side) switch
        {
            (1, 1) => 1,
            (1, 2) => 2,
            (2, 1) => 3,
            (2, 2) => 4,
            (3, 1) when win1 is 1 or 2 => win1,
            (3, 2) when win2 is 3 or 4 => win2,
            _ => null,
        };
        return team is { } t ? TeamMembers.Contestant(t, member) : 0;
    }
}
