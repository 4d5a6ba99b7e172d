using Server.Events;
using Server.Hosting;
using StackExchange.Redis;

namespace Server.Accounts;

/// <summary>
/// The leaderboard's order in one Redis sorted set of the viewers' scores (the running total each viewer has, the
/// same the store's index orders by), each viewer's member made from his account id so that Redis's order of equal
/// scores is the store's (<see cref="LeaderboardMember"/>). The ten best come from ZREVRANGE, a rank from ZREVRANK;
/// the rows shown for the ten come from the store. Each committed batch of scores goes to Redis in one pipeline,
/// written as the totals the commit left (ZADD) rather than added (ZINCRBY): a floating-point sum made in another
/// order than the store's could differ from it in the last bit and break a tie the other way.
///
/// The set is derived. It is built from the store, a batch of viewers at a time, into a key of its own that replaces
/// the set at the end, together with a marker holding the build's generation; until then, and whenever Redis is
/// down or has lost the set (the marker is read with every query), the store's index answers. A build that was
/// cut short, or scores that could not be mirrored while Redis was away, make the set stale: it is built again
/// once Redis answers. The log says once that Redis is lost and once that it is back.
///
/// The nodes of a cluster share the set, and one may build while the others mirror their commits into it: each
/// mirror also goes, in the same script, into every building set listed in <see cref="Builds"/>, and a build's own
/// batches never lower a score there (a score only grows, so the higher one is the newer). A score another node
/// commits after this one read it from the store is so in the set this one swaps in.
/// </summary>
public sealed class RedisLeaderboardIndex : ILeaderboardIndex, IDisposable
{
    /// <summary>Viewers read from the store and sent to Redis at a time while building; the answer writer waits
    /// for at most one such read.</summary>
    public const int BuildBatch = 10_000;

    public static readonly RedisKey Set = "quiz:leaderboard";
    public static readonly RedisKey Marker = "quiz:leaderboard:generation";
    /// <summary>Each build fills a set of its own: the nodes of a cluster share one Redis, and two builds into one key
    /// would leave a set with the batches of neither whole. A build cut off (its node gone) expires.</summary>
    private static RedisKey Building(string generation) => "quiz:leaderboard:building:" + generation;

    /// <summary>The building sets of the builds under way, on any node.</summary>
    public static readonly RedisKey Builds = "quiz:leaderboard:builds";

    /// <summary>Mirrors scores into the set (KEYS[1]) and every building set still there of those listed in KEYS[2];
    /// ARGV[1] is "NX" for a registration, "GT" for a credit, then score and member by turns.</summary>
    private const string MirrorScript = """
        local entries = {}
        for i = 2, #ARGV do entries[#entries + 1] = ARGV[i] end
        if ARGV[1] == 'NX' then
          redis.call('ZADD', KEYS[1], 'NX', unpack(entries))
        else
          redis.call('ZADD', KEYS[1], unpack(entries))
        end
        for _, building in ipairs(redis.call('SMEMBERS', KEYS[2])) do
          if redis.call('EXISTS', building) == 1 then
            redis.call('ZADD', building, ARGV[1], unpack(entries))
          else
            redis.call('SREM', KEYS[2], building)
          end
        end
        """;

    /// <summary>Entries a script call carries at the most, well inside what Lua's unpack takes.</summary>
    private const int MirrorChunk = 1000;

    private static readonly TimeSpan AbandonedBuild = TimeSpan.FromMinutes(30);
    private static readonly TimeSpan BuildRetryAfter = TimeSpan.FromSeconds(1);

    private enum State { Stale, Building, Ready, Down }

    private readonly RedisConnection _redis;
    private readonly IAccountStore _store;
    private readonly StoreLeaderboardIndex _fallback;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _closing = new();
    private readonly int _buildBatch;

    // Guards the state. A build reads each batch from the store and sends it under it, and the mirrors are sent under
    // it, so a viewer's score sent to the building set is never followed by an older one read from the store.
    private readonly object _gate = new();
    private State _state = State.Stale;
    private string _generation = "";
    private long _builtUpTo;
    private bool _lost;
    private Task _build = Task.CompletedTask;

    public RedisLeaderboardIndex(RedisConnection redis, IAccountStore store, Action<string> log, int buildBatch = BuildBatch)
    {
        _buildBatch = buildBatch;
        _redis = redis;
        _store = store;
        _fallback = new StoreLeaderboardIndex(store);
        _log = log;
        redis.Multiplexer.ConnectionFailed += OnConnectionFailed;
        redis.Multiplexer.ConnectionRestored += OnConnectionRestored;
    }

    /// <summary>Whether Redis answers the queries now, rather than the store's index.</summary>
    public bool Answering
    {
        get
        {
            lock (_gate)
                return _state == State.Ready;
        }
    }

    public IReadOnlyList<Account> Top(int places)
    {
        if (Ready() is not { } generation)
            return _fallback.Top(places);
        try
        {
            var batch = _redis.Database.CreateBatch();
            var marker = batch.StringGetAsync(Marker);
            var members = batch.SortedSetRangeByRankAsync(Set, 0, places - 1, Order.Descending);
            batch.Execute();
            if (!Holds(generation, marker.GetAwaiter().GetResult()))
                return _fallback.Top(places);
            var ids = members.GetAwaiter().GetResult().Select(m => LeaderboardMember.IdOf(m)).ToList();
            if (ids.Any(id => id is null))
                return Stale(generation, "a member that is no viewer's", () => _fallback.Top(places));
            var rows = _store.FindByIds([.. ids.Select(id => id!.Value)]).Where(a => a.Role == Role.Viewer).ToDictionary(a => a.Id);
            if (rows.Count < ids.Count)
                return Stale(generation, "a viewer the store does not hold", () => _fallback.Top(places));
            return [.. ids.Select(id => rows[id!.Value])];
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Lost(generation, e, missed: false);
            return _fallback.Top(places);
        }
    }

    public long Rank(Account viewer)
    {
        if (Ready() is not { } generation)
            return _fallback.Rank(viewer);
        try
        {
            var batch = _redis.Database.CreateBatch();
            var marker = batch.StringGetAsync(Marker);
            var rank = batch.SortedSetRankAsync(Set, LeaderboardMember.Of(viewer.Id), Order.Descending);
            batch.Execute();
            if (!Holds(generation, marker.GetAwaiter().GetResult()))
                return _fallback.Rank(viewer);
            if (rank.GetAwaiter().GetResult() is { } before)
                return before + 1;
            // Registered a moment ago and not yet mirrored, or his mirror failed: the store answers, and he is put in.
            Registered(viewer);
            return _fallback.Rank(viewer);
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Lost(generation, e, missed: false);
            return _fallback.Rank(viewer);
        }
    }

    public void Registered(Account viewer)
    {
        if (viewer.Role != Role.Viewer)
            return;
        // NX: a score mirrored since the registration is newer than the one registered with.
        Mirror([new CreditedScore(viewer.Id, viewer.Score)], registration: true);
    }

    public void Credited(IReadOnlyList<CreditedScore> scores) => Mirror(scores, registration: false);

    public Task RebuildAsync()
    {
        lock (_gate)
        {
            if (_state == State.Building)
                return _build;
            _state = State.Building;
            _generation = Guid.NewGuid().ToString("N");
            _builtUpTo = 0;
            var generation = _generation;
            _build = Task.Run(() => BuildAsync(generation));
            return _build;
        }
    }

    public void Dispose()
    {
        _redis.Multiplexer.ConnectionFailed -= OnConnectionFailed;
        _redis.Multiplexer.ConnectionRestored -= OnConnectionRestored;
        _closing.Cancel();
        Task build;
        lock (_gate)
            build = _build;
        build.Wait(TimeSpan.FromSeconds(5));
    }

    private void Mirror(IReadOnlyList<CreditedScore> scores, bool registration)
    {
        lock (_gate)
        {
            switch (_state)
            {
                case State.Ready:
                case State.Building:
                    // Building here, the scores go to the set too, for the other nodes that answer from it; this
                    // build's own set has them through the list of builds.
                    break;
                case State.Down:
                    // The set misses these now: it is built again once Redis is back.
                    _state = State.Stale;
                    return;
                default:
                    // A build is to come, and will read these from the store.
                    return;
            }
            if (scores.Count == 0)
                return;
            var generation = _generation;
            foreach (var chunk in scores.Chunk(MirrorChunk))
            {
                var args = new RedisValue[1 + 2 * chunk.Length];
                args[0] = registration ? "NX" : "GT";
                for (var i = 0; i < chunk.Length; i++)
                {
                    args[1 + 2 * i] = chunk[i].Score;
                    args[2 + 2 * i] = LeaderboardMember.Of(chunk[i].AccountId);
                }
                Task written;
                try
                {
                    written = _redis.Database.ScriptEvaluateAsync(MirrorScript, [Set, Builds], args);
                }
                catch (Exception e) when (e is RedisException or TimeoutException)
                {
                    written = Task.FromException(e);
                }
                written.ContinueWith(t => Lost(generation, t.Exception!.GetBaseException(), missed: true), CancellationToken.None,
                    TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            }
        }
    }

    private async Task BuildAsync(string generation)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        // Its own member in the building set: when Redis restarts during the build, it is gone, and the swap refuses.
        var sentinel = (RedisValue)("build:" + generation);
        try
        {
            var db = _redis.Database;
            var building = Building(generation);
            await db.SortedSetAddAsync(building, sentinel, double.NegativeInfinity);
            await db.KeyExpireAsync(building, AbandonedBuild);
            // Listed before the first batch is read: every score committed after that read reaches this set.
            await db.SetAddAsync(Builds, building.ToString());
            long viewers = 0;
            while (true)
            {
                _closing.Token.ThrowIfCancellationRequested();
                Task sent;
                Task<bool>? swapped = null;
                lock (_gate)
                {
                    if (_generation != generation || _state != State.Building)
                        return;
                    var batch = _store.ViewerScores(_builtUpTo, _buildBatch);
                    if (batch.Count == 0)
                    {
                        // The set and its marker change together; the mirrors sent after this go to the new set.
                        var swap = db.CreateTransaction();
                        swap.AddCondition(Condition.SortedSetContains(building, sentinel));
                        _ = swap.SortedSetRemoveAsync(building, sentinel);
                        _ = swap.SetRemoveAsync(Builds, building.ToString());
                        if (viewers > 0)
                        {
                            _ = swap.KeyRenameAsync(building, Set);
                            // The rename keeps the building set's expiry.
                            _ = swap.KeyPersistAsync(Set);
                        }
                        else
                            _ = swap.KeyDeleteAsync(Set);
                        _ = swap.StringSetAsync(Marker, generation);
                        sent = swapped = swap.ExecuteAsync();
                        _state = State.Ready;
                    }
                    else
                    {
                        // GT: a score mirrored into the building set since the batch was read is the newer.
                        sent = db.SortedSetAddAsync(building,
                            [.. batch.Select(s => new SortedSetEntry(LeaderboardMember.Of(s.AccountId), s.Score))], SortedSetWhen.GreaterThan);
                        _builtUpTo = batch[^1].AccountId;
                        viewers += batch.Count;
                    }
                }
                await sent;
                if (swapped is null)
                    continue;
                if (!swapped.Result)
                    throw new RedisException("Redis lost the leaderboard while it was being built");
                bool back;
                lock (_gate)
                {
                    if (_state != State.Ready || _generation != generation)
                        return;
                    back = _lost;
                    _lost = false;
                }
                _log($"leaderboard: {(back ? "Redis is back; " : "")}Redis index built from {viewers} viewers in {started.ElapsedMilliseconds} ms");
                return;
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Lost(generation, e, missed: true);
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException)
        {
            lock (_gate)
                if (_generation == generation)
                    _state = State.Stale;
            _log($"leaderboard: the Redis index could not be built ({e.Message}); the store's index answers, trying again");
            _ = RetryBuildAsync();
        }
    }

    private async Task RetryBuildAsync()
    {
        try
        {
            await Task.Delay(BuildRetryAfter, _closing.Token);
            _ = RebuildAsync();
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>The generation to answer from, or null while the store's index answers.</summary>
    private string? Ready()
    {
        lock (_gate)
            return _state == State.Ready ? _generation : null;
    }

    /// <summary>Whether Redis still holds the set of this generation; when not (Redis came back empty, or someone
    /// else's set is there), the set is built again.</summary>
    private bool Holds(string generation, RedisValue marker)
    {
        if (marker == generation)
            return true;
        if (marker.IsNull)
        {
            Stale(generation, "no leaderboard", () => 0);
            return false;
        }
        // Another node of the cluster built the set they share since: it is as whole as this one's was, and building
        // it again here would only have that node build it again in turn.
        lock (_gate)
            if (_generation == generation && _state == State.Ready)
                _generation = marker!;
        return true;
    }

    private T Stale<T>(string generation, string what, Func<T> answer)
    {
        bool rebuild;
        lock (_gate)
        {
            rebuild = _generation == generation && _state == State.Ready;
            if (rebuild)
                _state = State.Stale;
        }
        if (rebuild)
        {
            _log($"leaderboard: Redis holds {what}; the store's index answers until the Redis index is built again");
            _ = RebuildAsync();
        }
        return answer();
    }

    /// <param name="missed">Whether the set misses something because of it (a mirror or a build that failed);
    /// a failed query alone leaves it whole, and it is used again once Redis answers.</param>
    private void Lost(string generation, Exception cause, bool missed)
    {
        bool first, connected = _redis.Multiplexer.IsConnected;
        lock (_gate)
        {
            if (_generation != generation || _closing.IsCancellationRequested)
                return;
            // A build cut off by a lost connection cannot know what Redis kept of it.
            _state = missed || _state is State.Building or State.Stale ? State.Stale : State.Down;
            first = !_lost;
            _lost = true;
        }
        if (first)
            _log($"leaderboard: Redis lost ({LogText.Clean(OneLine(cause))}); the store's index answers");
        // With the connection up no restoration will come to resume from: try again after a while.
        if (connected)
            _ = ResumeLaterAsync();
    }

    private async Task ResumeLaterAsync()
    {
        try
        {
            await Task.Delay(BuildRetryAfter, _closing.Token);
            await Resume();
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void OnConnectionFailed(object? sender, ConnectionFailedEventArgs e)
    {
        if (e.ConnectionType != ConnectionType.Interactive)
            return;
        string generation;
        lock (_gate)
            generation = _generation;
        Lost(generation, e.Exception ?? new RedisException(e.FailureType.ToString()), missed: false);
    }

    private void OnConnectionRestored(object? sender, ConnectionFailedEventArgs e)
    {
        if (e.ConnectionType != ConnectionType.Interactive || _closing.IsCancellationRequested)
            return;
        _ = Task.Run(Resume);
    }

    /// <summary>Redis answers again: the set is used as it is when it is the one this server built and nothing was
    /// missed meanwhile, and built again otherwise.</summary>
    private async Task Resume()
    {
        string generation;
        State state;
        lock (_gate)
            (generation, state) = (_generation, _state);
        if (state == State.Down)
        {
            try
            {
                if (await _redis.Database.StringGetAsync(Marker) == generation)
                {
                    lock (_gate)
                    {
                        if (_state != State.Down || _generation != generation)
                            return;
                        _state = State.Ready;
                        _lost = false;
                    }
                    _log("leaderboard: Redis is back; its index answers again");
                    return;
                }
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                Lost(generation, e, missed: false);
                return;
            }
        }
        if (state != State.Building && state != State.Ready)
            _ = RebuildAsync();
    }

    private static string OneLine(Exception e) => e.Message.ReplaceLineEndings(" ").Split(';')[0].TrimEnd('.');
}
