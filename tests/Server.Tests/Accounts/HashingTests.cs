/*
 * Tests the bounded pool that hashes passwords, first alone and then behind the account events.
 * Jobs that block on a gate keep the places occupied, so that refusals do not depend on timing.
 * FullPool does this for a harness: while it lives, requests that need a hash are refused, and
 * disposing it gives the places back. The remaining test covers the limit on registrations per
 * address.
 */
using System.Text.Json.Nodes;
using Server.Accounts;
using Server.Tests.Support;

namespace Server.Tests.Accounts;

public sealed class HashingTests
{
    [Fact]
    public async Task The_pool_runs_at_most_its_workers_at_once_off_the_thread_pool_and_refuses_past_its_queue()
    {
        using var pool = new HashingPool(workers: 2, queue: 3);
        using var gate = new ManualResetEventSlim();
        var running = 0;
        var most = 0;
        var onPoolThreads = 0;
        // Each job records how many run beside it and whether it sits on a thread-pool thread,
        // then blocks, so no place is freed before the test opens the gate.
        int Job()
        {
            var now = Interlocked.Increment(ref running);
            InterlockedMax(ref most, now);
            if (Thread.CurrentThread.IsThreadPoolThread)
                Interlocked.Increment(ref onPoolThreads);
            gate.Wait();
            Interlocked.Decrement(ref running);
            return 1;
        }

        var accepted = new List<Task<int>>();
        for (var i = 0; i < 5; i++)
        {
            Assert.True(pool.TryRun(Job, out var task), $"job {i + 1} of the first 5");
            accepted.Add(task);
        }
        // Two running and three queued jobs fill all five places, so the sixth is refused at once
        // instead of waiting.
        Assert.False(pool.TryRun(Job, out _));
        // Waits until both workers hold a job. If the gate opened sooner, one worker might finish
        // the jobs alone and the recorded maximum would be 1.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref running) == 2, TimeSpan.FromSeconds(10)));

        gate.Set();
        Assert.Equal(5, (await Task.WhenAll(accepted)).Sum());
        Assert.Equal((2, 0), (most, onPoolThreads));
        Assert.True(pool.TryRun(() => 7, out var after));
        Assert.Equal(7, await after);
    }

    [Fact]
    public async Task A_failing_job_fails_its_task_and_frees_its_place()
    {
        // With one worker and no queue there is a single place. The next TryRun succeeds only if
        // the failed job has released it by the time its task completes.
        using var pool = new HashingPool(workers: 1, queue: 0);
        Assert.True(pool.TryRun<int>(() => throw new InvalidOperationException("boom"), out var failing));
        await Assert.ThrowsAsync<InvalidOperationException>(() => failing);
        Assert.True(pool.TryRun(() => 1, out var next));
        Assert.Equal(1, await next);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        // Lock-free maximum: the swap happens only if target still equals seen. If another thread
        // got in first, the loop reads again and stops once value is no longer larger.
        for (var seen = target; value > seen; seen = target)
            if (Interlocked.CompareExchange(ref target, value, seen) == seen)
                return;
    }

    /// <summary>The account events with every hashing place taken by a job that waits for the test.</summary>
    private sealed class FullPool : IDisposable
    {
        private readonly ManualResetEventSlim _gate = new();
        private readonly List<Task<bool>> _jobs = [];

        public FullPool(AccountHarness h)
        {
            var pool = h.Service.Hashing;
            // Takes running and queued places alike; with SmallPool that is 1 + 1 = 2 jobs.
            for (var i = 0; i < pool.Workers + pool.QueueLimit; i++)
            {
                Assert.True(pool.TryRun(() => _gate.Wait(Timeout.Infinite), out var job));
                _jobs.Add(job);
            }
        }

        public void Dispose()
        {
            _gate.Set();
            // Waiting for the jobs frees their places before the using block ends, and ensures
            // that none still touches the gate when it is disposed.
            Task.WaitAll(_jobs);
            _gate.Dispose();
        }
    }

    private static readonly AccountOptions SmallPool = AccountHarness.Fast with { HashWorkers = 1, HashQueue = 1 };

    [Fact]
    public void With_hashing_full_a_taken_name_or_telephone_is_still_answered_and_hashing_requests_are_refused()
    {
        using var h = new AccountHarness(options: SmallPool);
        var peer = new FakePeer();
        Assert.Equal("true", h.Register(peer, "salma", "0551234567"));

        using (new FullPool(h))
        {
            // Taken names and telephones are answered before any hashing, so they keep their exact
            // replies. A new account and a login both need a hash and get "false".
            Assert.Equal("changeuser", h.Register(peer, "salma", "0559999999"));
            Assert.Equal("changetell", h.Register(peer, "fresh", "0551234567"));
            Assert.Equal("false", h.Register(peer, "fresh", "0558888888"));
            Assert.Equal("false", AccountHarness.State(h.Login(peer, "salma")));
        }
        Assert.Null(h.Store.Find("fresh"));
        Assert.Equal("v", AccountHarness.State(h.Login(peer, "salma")));
    }

    [Fact]
    public void Registrations_are_limited_per_address_taken_names_included()
    {
        using var h = new AccountHarness();
        var flood = new FakePeer("10.0.0.5");
        Assert.Equal("true", h.Register(flood, "salma", "0551234567"));
        // Starts at 1 because the successful registration above has already used one attempt;
        // refused names use up the rest of the allowance.
        for (var i = 1; i < AccountHarness.Fast.RegistrationsPerAddress; i++)
            Assert.Equal("changeuser", h.Register(flood, "salma", "0559999999"));

        Assert.Equal("false", h.Register(flood, "fresh", "0558888888"));
        Assert.Equal("true", h.Register(new FakePeer("10.0.0.6"), "fresh", "0558888888"));
        h.Time.Advance(AccountHarness.Fast.RegistrationWindow);
        Assert.Equal("true", h.Register(flood, "later", "0557777777"));
    }

    [Fact]
    public void A_busy_server_does_not_burn_a_recovery_code()
    {
        using var h = new AccountHarness(options: SmallPool);
        var peer = new FakePeer();
        h.Register(peer, "salma", "0551234567", "salma@example.com");
        h.Send(peer, "CheckEmail", new JsonObject { ["email"] = "salma@example.com" }, "CheckEmail");
        var code = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Directory.GetFiles(h.Outbox).Single()), "[0-9]{8}").Value;
        // The same request is sent both times, so the pool alone explains the different answers.
        // The later "t" proves that the refused attempt left the code usable.
        JsonObject Reset() => h.Send(peer, "CheckCode", new JsonObject { ["c"] = code, ["p"] = "new-pass", ["u"] = "salma" }, "CheckCode");

        using (new FullPool(h))
            Assert.Equal("f", (string)Reset()["s"]!);
        Assert.Equal("t", (string)Reset()["s"]!);
        Assert.Equal("v", AccountHarness.State(h.Login(peer, "salma", "new-pass")));
    }
}
