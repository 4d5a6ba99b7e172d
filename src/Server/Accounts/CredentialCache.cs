using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Server.Accounts;

/// <summary>The verified credentials kept with the accounts (<see cref="ICredentialProofs"/>), with an in-memory
/// front: a check the front can answer reads nothing. The front is filled from the store when it has nothing for the
/// account or its proof does not match (another server may have verified since).</summary>
public sealed class CredentialCache(ICredentialProofs proofs, byte[] key, TimeSpan lifetime) : ICredentialCache
{
    private const int RemembersBetweenPrunes = 256;
    private readonly ConcurrentDictionary<long, Entry> _front = new();
    private int _remembersSincePrune;

    private sealed record Entry(byte[] Proof, DateTimeOffset Expires);

    public TimeSpan Lifetime => lifetime;

    public bool Holds(Account account, string password, DateTimeOffset now)
    {
        var expected = CredentialProof.Of(key, account.Id, account.Password, password);
        if (_front.TryGetValue(account.Id, out var entry) && Valid(entry, expected, now))
            return true;
        if (proofs.Load(account.Id, now) is not { } stored)
        {
            _front.TryRemove(account.Id, out _);
            return false;
        }
        var loaded = new Entry(stored.Proof, stored.Expires);
        _front[account.Id] = loaded;
        return Valid(loaded, expected, now);
    }

    public void Remember(Account account, string password, DateTimeOffset now)
    {
        var entry = new Entry(CredentialProof.Of(key, account.Id, account.Password, password), now + lifetime);
        proofs.Save(account.Id, entry.Proof, entry.Expires);
        _front[account.Id] = entry;
        if (Interlocked.Increment(ref _remembersSincePrune) % RemembersBetweenPrunes != 0)
            return;
        foreach (var (id, kept) in _front)
            if (kept.Expires <= now)
                _front.TryRemove(id, out _);
        proofs.Prune(now);
    }

    public void Forget(long accountId)
    {
        _front.TryRemove(accountId, out _);
        proofs.Delete(accountId);
    }

    private static bool Valid(Entry entry, byte[] expected, DateTimeOffset now) =>
        entry.Expires > now && CryptographicOperations.FixedTimeEquals(entry.Proof, expected);
}
