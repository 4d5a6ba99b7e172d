using System.Net;
using Server.Accounts;
using Server.Home;
using Server.Tests.Support;

namespace Server.Tests.Accounts;

/// <summary>Credential checks are bounded whatever the password: a verified one is not hashed again, overlapping
/// checks of one user and password share a hash, one address has few hashes in flight, and a wrong password still
/// takes the slow check and its limits.</summary>
public sealed class BoundedCheckTests : IDisposable
{
    private static readonly AccountOptions OneWorker = AccountHarness.Fast with { HashWorkers = 1, HashQueue = 32 };
    private readonly AccountHarness _h = new(options: OneWorker);

    public BoundedCheckTests()
    {
        var database = _h.Store.Database;
        new HomeEvents(new Leaderboard(_h.Store, new StoreLeaderboardIndex(_h.Store)), new ParticipationRequests(new SqliteHomeStore(database), _h.Store, _h.Time), _h.Sessions, _h.Service, () => "", _h.Time, _h.Log.Add)
            .MapTo(_h);
        Assert.Equal("true", _h.Register(new FakePeer("10.1.1.1"), "salma", "0551234567"));
    }

    public void Dispose() => _h.Dispose();

    /// <summary>Holds the one hashing worker until disposed, so checks queue up behind it.</summary>
    private sealed class HeldWorker : IDisposable
    {
        private readonly ManualResetEventSlim _gate = new();
        private readonly Task<bool> _job;

        public HeldWorker(AccountHarness h) => Assert.True(h.Service.Hashing.TryRun(() => _gate.Wait(Timeout.Infinite), out _job));

        public void Dispose()
        {
            _gate.Set();
            _job.Wait();
            _gate.Dispose();
        }
    }

    [Fact]
    public void A_hundred_right_password_getranks_on_new_connections_cost_one_hash()
    {
        var before = _h.Service.SlowHashes;
        for (var i = 0; i < 100; i++)
            Assert.Equal("1", (string)_h.Send(new FakePeer("10.2.0." + (i % 200)), "getrank", AccountHarness.Credentials("salma"), "checkrank")["r"]!);

        Assert.Equal(1, _h.Service.SlowHashes - before);
    }

    [Fact]
    public async Task Overlapping_checks_of_one_user_and_password_share_one_hash()
    {
        var before = _h.Service.SlowHashes;
        Task<CredentialCheck>[] checks;
        using (new HeldWorker(_h))
        {
            checks = [.. Enumerable.Range(0, 10).Select(i => _h.Service.CheckAsync("salma", AccountHarness.Password, IPAddress.Parse("10.3.0." + i)))];
            await Task.Delay(100);
            Assert.All(checks, c => Assert.False(c.IsCompleted));
        }

        Assert.All(await Task.WhenAll(checks), c => Assert.Equal(CredentialStatus.Ok, c.Status));
        Assert.Equal(1, _h.Service.SlowHashes - before);
    }

    [Fact]
    public async Task One_address_has_few_slow_checks_in_flight_and_the_rest_are_busy_at_once_without_a_verdict()
    {
        var flood = IPAddress.Parse("10.4.0.1");
        Task<CredentialCheck>[] inFlight;
        CredentialCheck refused;
        Task<CredentialCheck> other;
        using (new HeldWorker(_h))
        {
            inFlight = [.. Enumerable.Range(0, OneWorker.SlowChecksPerAddress).Select(i => _h.Service.CheckAsync("salma", "guess" + i, flood))];
            refused = await _h.Service.CheckAsync("salma", "guess-more", flood).WaitAsync(TimeSpan.FromSeconds(5));
            // Another address still has its places.
            other = _h.Service.CheckAsync("salma", AccountHarness.Password, IPAddress.Parse("10.4.0.3"));
            await Task.Delay(50);
            Assert.False(other.IsCompleted);
        }

        Assert.Equal(CredentialStatus.Busy, refused.Status);
        Assert.All(await Task.WhenAll(inFlight), c => Assert.Equal(CredentialStatus.Wrong, c.Status));
        Assert.Equal(CredentialStatus.Ok, (await other).Status);
        // The refused check counted no failure: the pair is one short of its limit of five after four wrong ones.
        Assert.Equal(CredentialStatus.Wrong, (await _h.Service.CheckAsync("salma", "guess-last", flood)).Status);
        Assert.Equal(CredentialStatus.Limited, (await _h.Service.CheckAsync("salma", AccountHarness.Password, flood)).Status);
    }

    [Fact]
    public async Task A_wrong_password_after_a_verified_one_is_hashed_and_counted_and_the_limit_stops_the_right_one_too()
    {
        var from = IPAddress.Parse("10.5.0.1");
        Assert.True((await _h.Service.CheckAsync("salma", AccountHarness.Password, from)).Ok);
        var before = _h.Service.SlowHashes;

        for (var i = 0; i < AccountHarness.Fast.LoginFailuresPerUserAndAddress; i++)
            Assert.Equal(CredentialStatus.Wrong, (await _h.Service.CheckAsync("salma", "guess" + i, from)).Status);

        Assert.Equal(AccountHarness.Fast.LoginFailuresPerUserAndAddress, _h.Service.SlowHashes - before);
        // The cache is no way around the limit: a guesser cannot learn the right password from it.
        Assert.Equal(CredentialStatus.Limited, (await _h.Service.CheckAsync("salma", AccountHarness.Password, from)).Status);
        Assert.True((await _h.Service.CheckAsync("salma", AccountHarness.Password, IPAddress.Parse("10.5.0.2"))).Ok);
    }
}
