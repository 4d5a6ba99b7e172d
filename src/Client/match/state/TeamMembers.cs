namespace Client.Match;

/// <summary>The team format's numbering: member m (1 to 4) of team k (1 to 4) is contestant 4(k − 1) + m.</summary>
public static class TeamMembers
{
    public static int Contestant(int team, int member) => 4 * (team - 1) + member;
}
