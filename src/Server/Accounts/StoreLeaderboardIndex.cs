namespace Server.Accounts;

/// <summary>The leaderboard's order as the accounts' store keeps it, in its index on (score, id): nothing to mirror
/// and nothing to rebuild.</summary>
public sealed class StoreLeaderboardIndex(IAccountStore accounts) : ILeaderboardIndex
{
    public IReadOnlyList<Account> Top(int places) => accounts.TopViewers(places);

    public long Rank(Account viewer) => accounts.ViewersBefore(viewer) + 1;

    public void Registered(Account viewer)
    {
    }

    public void Credited(IReadOnlyList<CreditedScore> scores)
    {
    }

    public Task RebuildAsync() => Task.CompletedTask;
}
