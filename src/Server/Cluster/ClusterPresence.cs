using Server.Accounts;
using Server.Hosting;
using Server.Programme.Director;
using StackExchange.Redis;
using Role = Server.Accounts.Role;

namespace Server.Cluster;

/// <summary>Who is logged in on any node, for the director's early reveal and its calls to the contestants. Each node
/// keeps its logins in two Redis hashes of its own (viewers, contestants: user to number of sessions) that expire
/// unless the node refreshes them, so a node that dies stops counting within <see cref="Lasting"/>; it writes them
/// again whole when Redis has lost them. While Redis cannot be read the answers lean the way that holds the reveal for
/// the window's end: every contestant counts as online and every leaver as still logged in elsewhere.</summary>
public sealed class ClusterPresence : IParticipants, IAsyncDisposable
{
    public static readonly TimeSpan Lasting = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan RefreshEvery = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Fresh = TimeSpan.FromMilliseconds(250);
    private const string Nodes = "quiz:present:nodes";

    // Adds to a user's count of sessions, drops him at nought, and keeps the hash alive.
    private const string Count = """
        local n = redis.call('HINCRBY', KEYS[1], ARGV[1], ARGV[2])
        if n <= 0 then redis.call('HDEL', KEYS[1], ARGV[1]) end
        redis.call('PEXPIRE', KEYS[1], ARGV[3])
        """;

    private readonly RedisConnection _redis;
    private readonly SessionRegistry _sessions;
    private readonly TimeProvider _time;
    private readonly string _node;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private (DateTimeOffset At, HashSet<string> Contestants) _snapshot = (DateTimeOffset.MinValue, []);
    private Task _refresh = Task.CompletedTask;
    private bool _unreachable;

    public ClusterPresence(RedisConnection redis, SessionRegistry sessions, TimeProvider time, string node, Action<string> log)
    {
        _redis = redis;
        _sessions = sessions;
        _time = time;
        _node = node;
        _log = log;
        sessions.Joined += s => Change(s, +1);
        sessions.Left += s => Change(s, -1);
        _refresh = Task.Run(RefreshAsync);
    }

    private static string Key(string node, Role role) => $"quiz:present:{node}:{(role == Role.Viewer ? "v" : "c")}";

    private void Change(Session session, int by) =>
        _redis.Database.ScriptEvaluate(Count, [Key(_node, session.Role)], [session.User, by, (long)Lasting.TotalMilliseconds], CommandFlags.FireAndForget);

    private async Task RefreshAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                Refresh();
                if (_unreachable)
                    _log("cluster: presence written to Redis again");
                _unreachable = false;
            }
            catch (RedisConnectionException)
            {
                // Redis is away: the bus has the line for that, and the hashes are written again once it is back.
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                if (!_unreachable)
                    _log($"cluster: presence cannot be written to Redis ({e.Message.ReplaceLineEndings(" ")}); trying again");
                _unreachable = true;
            }
            try
            {
                await Task.Delay(RefreshEvery, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>Keeps this node's hashes alive; where Redis no longer has one, writes it again from the registry.</summary>
    private void Refresh()
    {
        var db = _redis.Database;
        db.SetAdd(Nodes, _node);
        foreach (var role in new[] { Role.Viewer, Role.Contestant })
        {
            var key = Key(_node, role);
            if (db.KeyExpire(key, Lasting))
                continue;
            var users = _sessions.All.Where(s => s.Role == role).GroupBy(s => s.User)
                .Select(g => new HashEntry(g.Key, g.Count())).ToArray();
            if (users.Length == 0)
                continue;
            db.HashSet(key, users);
            db.KeyExpire(key, Lasting);
        }
    }

    private IEnumerable<RedisValue> Users(Role role)
    {
        var db = _redis.Database;
        foreach (var node in db.SetMembers(Nodes))
            foreach (var user in db.HashKeys(Key(node!, role)))
                yield return user;
    }

    public bool IsOnline(string user) => Unless(true, () => Contestants().Contains(user));

    public IReadOnlyCollection<string>? ViewersNow() => Unless<IReadOnlyCollection<string>?>(null, () => Users(Role.Viewer).Select(u => (string)u!).ToHashSet());

    public bool HasSession(string user) => Unless(true, () =>
    {
        var db = _redis.Database;
        return db.SetMembers(Nodes).Any(node => db.HashExists(Key(node!, Role.Viewer), user) || db.HashExists(Key(node!, Role.Contestant), user));
    });

    /// <summary>The reading, or <paramref name="unknown"/> while Redis cannot answer.</summary>
    private static T Unless<T>(T unknown, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return unknown;
        }
    }

    private HashSet<string> Contestants()
    {
        lock (_gate)
        {
            var now = _time.GetUtcNow();
            if (now - _snapshot.At > Fresh)
                _snapshot = (now, [.. Users(Role.Contestant).Select(u => (string)u!)]);
            return _snapshot.Contestants;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _refresh;
        _stop.Dispose();
    }
}
