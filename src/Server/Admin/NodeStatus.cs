using System.Globalization;
using System.Text.Json.Nodes;
using Server.Accounts;
using Server.Events;
using Server.Hosting;
using StackExchange.Redis;
using Role = Server.Accounts.Role;

namespace Server.Admin;

/// <summary>
/// The nodes in the operator's status. A node of a cluster writes a heartbeat into Redis every second: a hash per
/// node that lives a few seconds unless renewed, and the node's name in one set, so any node lists the live ones; a
/// node that stops deletes its own at once, one that dies drops out once it has missed two beats (its hash expires
/// a little later). A server that is no node of a cluster, or whose Redis does not answer, shows itself alone.
/// </summary>
public sealed class NodeStatus : IAsyncDisposable
{
    public const string NodesKey = "quiz:nodes";
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan ReadPatience = TimeSpan.FromSeconds(1);

    private readonly string _id;
    private readonly IConnections _connections;
    private readonly SessionRegistry _sessions;
    private readonly INodeRole _role;
    private readonly IDatabase? _redis;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    private TimeProvider _time = TimeProvider.System;
    private Task _beating = Task.CompletedTask;
    private bool _failing;

    /// <param name="redis">The cluster's Redis; null for a server that is no node of a cluster.</param>
    /// <param name="role">Asked at every beat: the programme's part may set the role after this is made.</param>
    public NodeStatus(string id, IConnections connections, SessionRegistry sessions, INodeRole role, IDatabase? redis, Action<string> log)
    {
        _id = id;
        _connections = connections;
        _sessions = sessions;
        _role = role;
        _redis = redis;
        _log = log;
    }

    public static string NodeKey(string id) => $"quiz:node:{id}";

    /// <summary>A count of a node's line, whether it was read from a heartbeat or is this node's own.</summary>
    public static long Count(JsonNode node, string field) => node[field] switch
    {
        JsonValue v when v.TryGetValue<long>(out var n) => n,
        JsonValue v when v.TryGetValue<int>(out var n) => n,
        _ => 0,
    };

    /// <summary>Whether other nodes may be listed beside this one.</summary>
    public bool Clustered => _redis is not null;

    /// <summary>This node as the status shows it.</summary>
    public JsonObject Self()
    {
        var role = _role;
        var answers = role.Answers;
        var sessions = _sessions.All;
        return new JsonObject
        {
            ["id"] = _id,
            ["pid"] = Environment.ProcessId,
            ["connections"] = _connections.Count,
            ["viewers"] = sessions.Count(s => s.Role == Role.Viewer),
            ["contestants"] = sessions.Count(s => s.Role == Role.Contestant),
            ["received"] = answers.Received,
            ["acknowledged"] = answers.Acknowledged,
            ["director"] = role.Directs,
            ["refused"] = new JsonObject([.. role.Refused.Select(c => KeyValuePair.Create(c.Key, (JsonNode?)c.Value))]),
            ["contestantUsers"] = new JsonArray([.. sessions.Where(s => s.Role == Role.Contestant).Select(s => (JsonNode)s.User)]),
        };
    }

    public void Start(TimeProvider time)
    {
        _time = time;
        if (_redis is null) return;
        _beating = BeatAsync(time);
    }

    /// <summary>Every live node, this one among them, by name.</summary>
    public async Task<JsonArray> AllAsync()
    {
        if (_redis is null) return [Self()];
        try
        {
            var read = await ReadAsync(_redis).WaitAsync(ReadPatience);
            // This node's own line is always its latest, and there even while its heartbeat cannot be written.
            var self = Self();
            var now = _time.GetUtcNow();
            var lines = read.ToDictionary(n => n.Beat.Id, n => n.Line);
            lines[_id] = self;
            var (listed, director) = NodeBeats.Select(read.Select(n => n.Beat), new Beat(_id, now, (bool)self["director"]!), now);
            JsonArray nodes = [];
            foreach (var beat in listed)
            {
                var line = lines[beat.Id];
                line["director"] = beat.Id == director;
                nodes.Add(line);
            }
            return nodes;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            return [Self()];
        }
    }

    private static async Task<List<(JsonObject Line, Beat Beat)>> ReadAsync(IDatabase redis)
    {
        var ids = await redis.SetMembersAsync(NodesKey);
        var hashes = await Task.WhenAll(ids.Select(id => redis.HashGetAllAsync(NodeKey(id!))));
        var nodes = new List<(JsonObject, Beat)>();
        for (var i = 0; i < ids.Length; i++)
        {
            if (hashes[i].Length == 0)
            {
                // Expired: the node died without deleting its own.
                await redis.SetRemoveAsync(NodesKey, ids[i], CommandFlags.FireAndForget);
                continue;
            }
            nodes.Add(FromHash(ids[i]!, hashes[i].ToDictionary(e => e.Name.ToString(), e => e.Value.ToString())));
        }
        return nodes;
    }

    private static (JsonObject, Beat) FromHash(string id, Dictionary<string, string> hash)
    {
        long Number(string field) => hash.TryGetValue(field, out var v) && long.TryParse(v, CultureInfo.InvariantCulture, out var n) ? n : 0;
        var directs = hash.GetValueOrDefault("director") == "1";
        // A hash without its beat's time reads as long silent.
        var at = DateTimeOffset.FromUnixTimeMilliseconds(Math.Max(0, Number("beat")));
        var line = new JsonObject
        {
            ["id"] = id,
            ["pid"] = Number("pid"),
            ["connections"] = Number("connections"),
            ["viewers"] = Number("viewers"),
            ["contestants"] = Number("contestants"),
            ["received"] = Number("received"),
            ["acknowledged"] = Number("acknowledged"),
            ["director"] = directs,
            ["refused"] = Json<JsonObject>(hash, "refused") ?? [],
            ["contestantUsers"] = Json<JsonArray>(hash, "contestantUsers") ?? [],
        };
        return (line, new Beat(id, at, directs));
    }

    /// <summary>A field that holds JSON; null when it is missing or is not what it should be (a node of an older build).</summary>
    private static T? Json<T>(Dictionary<string, string> hash, string field) where T : JsonNode
    {
        if (!hash.TryGetValue(field, out var text))
            return null;
        try
        {
            return JsonNode.Parse(text) as T;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private async Task BeatAsync(TimeProvider time)
    {
        using var timer = new PeriodicTimer(Interval, time);
        do
        {
            await BeatOnceAsync(_redis!);
        }
        while (await WaitAsync(timer));
    }

    private async Task<bool> WaitAsync(PeriodicTimer timer)
    {
        try
        {
            return await timer.WaitForNextTickAsync(_stop.Token);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private async Task BeatOnceAsync(IDatabase redis)
    {
        var self = Self();
        var key = NodeKey(_id);
        try
        {
            var batch = redis.CreateBatch();
            var writes = Task.WhenAll(
                batch.HashSetAsync(key,
                [
                    new HashEntry("id", _id),
                    new HashEntry("pid", Environment.ProcessId),
                    new HashEntry("connections", (int)self["connections"]!),
                    new HashEntry("viewers", (int)self["viewers"]!),
                    new HashEntry("contestants", (int)self["contestants"]!),
                    new HashEntry("received", (long)self["received"]!),
                    new HashEntry("acknowledged", (long)self["acknowledged"]!),
                    new HashEntry("director", (bool)self["director"]! ? 1 : 0),
                    new HashEntry("refused", self["refused"]!.ToJsonString()),
                    new HashEntry("contestantUsers", self["contestantUsers"]!.ToJsonString()),
                    new HashEntry("beat", _time.GetUtcNow().ToUnixTimeMilliseconds()),
                ]),
                batch.KeyExpireAsync(key, Lifetime),
                batch.SetAddAsync(NodesKey, _id));
            batch.Execute();
            await writes.WaitAsync(Lifetime);
            if (_failing)
                _log("node status: heartbeat written again");
            _failing = false;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            if (!_failing)
                _log($"node status: the heartbeat cannot be written ({LogText.Clean(e.Message.ReplaceLineEndings(" "))}); trying every second");
            _failing = true;
        }
    }

    /// <summary>Stops the heartbeat and takes this node out of the list at once.</summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _beating;
        if (_redis is not null)
        {
            try
            {
                await Task.WhenAll(_redis.KeyDeleteAsync(NodeKey(_id)), _redis.SetRemoveAsync(NodesKey, _id)).WaitAsync(ReadPatience);
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                // Its hash expires by itself.
            }
        }
        _stop.Dispose();
    }
}
