using Server.Accounts;

namespace Server.Home;

/// <summary>One place of the leaderboard as the database holds it.</summary>
public sealed record LeaderboardPlace(string User, double Score, int Country, string PictureName);

/// <summary>
/// The viewers in their order: highest score first, ties to the earlier registration (the lower account id). The
/// accounts keep that order in an index, so neither the ten best nor a viewer's rank scans their table.
/// </summary>
public sealed class Leaderboard(IAccountStore accounts)
{
    public const int Places = 10;

    public IReadOnlyList<LeaderboardPlace> Top() =>
        [.. accounts.TopViewers(Places).Select(a => new LeaderboardPlace(a.User, a.Score, a.Country, a.PictureName))];

    /// <summary>The viewer's score and his place in the order, 1 for the best; null when <paramref name="user"/> is
    /// no viewer.</summary>
    public (double Score, long Rank)? Standing(string user) =>
        accounts.Find(user) is { Role: Role.Viewer } viewer ? (viewer.Score, accounts.ViewersBefore(viewer) + 1) : null;
}
