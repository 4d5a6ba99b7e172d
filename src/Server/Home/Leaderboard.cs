using Server.Accounts;

namespace Server.Home;

/// <summary>One place of the leaderboard as the database holds it.</summary>
public sealed record LeaderboardPlace(string User, double Score, int Country, string PictureName);

/// <summary>
/// The viewers in their order: highest score first, ties to the earlier registration (the lower account id). The
/// order comes from an index (the accounts' own, or Redis), so neither the ten best nor a viewer's rank scans their
/// table; the places show the rows as the accounts hold them.
/// </summary>
public sealed class Leaderboard(IAccountStore accounts, ILeaderboardIndex index)
{
    public const int Places = 10;

    public IReadOnlyList<LeaderboardPlace> Top() =>
        [.. index.Top(Places).Select(a => new LeaderboardPlace(a.User, a.Score, a.Country, a.PictureName))];

    /// <summary>The viewer's score and his place in the order, 1 for the best; null when <paramref name="user"/> is
    /// no viewer.</summary>
    public (double Score, long Rank)? Standing(string user) =>
        accounts.Find(user) is { Role: Role.Viewer } viewer ? (viewer.Score, index.Rank(viewer)) : null;
}
