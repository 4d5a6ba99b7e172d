namespace Server.Accounts;

/// <summary>A viewer's score as a commit left it, by account id.</summary>
public readonly record struct CreditedScore(long AccountId, double Score);

/// <summary>
/// The leaderboard's order of the viewers (highest score first, ties to the lower account id): the ten best and a
/// viewer's rank. The store's own index is the default; a Redis one may stand in front of it. Either way the store is
/// the truth: the index is told of each new viewer and of each committed score, and can be rebuilt from the store.
/// </summary>
public interface ILeaderboardIndex
{
    /// <summary>The first <paramref name="places"/> viewers in order, their rows as the store holds them.</summary>
    IReadOnlyList<Account> Top(int places);

    /// <summary>The viewer's place in the order, 1 for the best.</summary>
    long Rank(Account viewer);

    /// <summary>A viewer the store has just added.</summary>
    void Registered(Account viewer);

    /// <summary>The viewers' scores as one batch of answers committed them; called only after the commit.</summary>
    void Credited(IReadOnlyList<CreditedScore> scores);

    /// <summary>Builds the index again from the store, in the background; the task ends once the index answers from
    /// what it built.</summary>
    Task RebuildAsync();
}
