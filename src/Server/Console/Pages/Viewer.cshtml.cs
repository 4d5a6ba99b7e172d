using Server.Home;

namespace Server.Console.Pages;

/// <summary>A viewer's score and rank, through the same lookup as GET /admin/viewer.</summary>
public sealed class ViewerModel : ConsolePage
{
    public string? Name { get; private set; }
    public (double Score, long Rank)? Standing { get; private set; }

    public void OnGet(string? user)
    {
        Name = user;
        if (user is null)
            return;
        var (_, fault, standing) = HomeEndpoints.Viewer(Parts.Home.Leaderboard, user);
        Standing = standing;
        Failed = fault;
    }
}
