using Npgsql;
using Server.Hosting;
using Server.Programme.Director;
using Server.Programme.Storage;

namespace Server.Cluster;

/// <summary>Which node directs the programme: the one that holds a PostgreSQL advisory lock, taken on a connection of
/// its own so that it goes with the process or the connection. The others try for it every second. The holder checks
/// its connection every second too, and the moment the check fails it is no longer the holder.</summary>
public sealed class DirectorLease : IDirectorLease, IAsyncDisposable
{
    /// <summary>The lock's key: any number the schema's own lock does not use.</summary>
    private const long Key = 0x5155495a_44495245;

    public static readonly TimeSpan Every = TimeSpan.FromSeconds(1);

    private readonly PostgresDatabase _database;
    private readonly string _node;
    private readonly Action<string> _log;
    private readonly CancellationTokenSource _stop = new();
    private NpgsqlConnection? _connection;
    private volatile bool _held;
    private long _fence;
    private Task? _loop;
    private string? _lastFault;

    public DirectorLease(PostgresDatabase database, string node, Action<string> log)
    {
        _database = database;
        _node = node;
        _log = log;
    }

    public bool Held => _held;

    /// <summary>The number of this node's latest hold, kept after the hold ends: a save still under way then is one
    /// the store must check.</summary>
    public long? Fence => Interlocked.Read(ref _fence);

    /// <summary>Raised on the lease's own thread once this node holds the lease.</summary>
    public event Action? Gained;

    /// <summary>Raised on the lease's own thread once this node no longer holds it; <see cref="Held"/> is already false.</summary>
    public event Action? Lost;

    public void Start() => _loop ??= Task.Run(RunAsync);

    private async Task RunAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            try
            {
                if (_held) Check();
                else TryTake();
                _lastFault = null;
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException or IOException or InvalidOperationException)
            {
                Release(e.Message);
            }
            try
            {
                await Task.Delay(Every, _stop.Token);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    private void TryTake()
    {
        _connection ??= _database.OpenDedicated();
        using var command = new NpgsqlCommand("SELECT pg_try_advisory_lock(@key)", _connection);
        command.Parameters.AddWithValue("key", Key);
        if (command.ExecuteScalar() is not true)
            return;
        // Waits for a save still being made under the hold before, which a director that lost the lease without
        // knowing it may be making; every save after that one is refused.
        Interlocked.Exchange(ref _fence, DirectorFence.Raise(_connection));
        _held = true;
        _log($"director: node {_node} directs the programme");
        Gained?.Invoke();
    }

    private void Check()
    {
        using var command = new NpgsqlCommand("SELECT 1", _connection);
        command.ExecuteScalar();
    }

    /// <summary>The connection failed: with it went the lock, if this node held it.</summary>
    private void Release(string why)
    {
        var wasHeld = _held;
        _held = false;
        _connection?.Dispose();
        _connection = null;
        if (wasHeld)
        {
            _log($"director: node {_node} lost the lease ({why.ReplaceLineEndings(" ")}); no longer directing");
            Lost?.Invoke();
        }
        else if (why != _lastFault)
            _log($"director: node {_node} cannot reach the lease ({why.ReplaceLineEndings(" ")}); trying again");
        _lastFault = why;
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        if (_loop is not null)
            await _loop;
        _held = false;
        _connection?.Dispose();
        _stop.Dispose();
    }
}
