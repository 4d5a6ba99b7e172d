using System.Diagnostics;
using Npgsql;

namespace TestSupport;

/// <summary>
/// A throwaway PostgreSQL cluster: made with initdb in a temporary folder owned by the postgres system user, started
/// on a free loopback port, stopped by its process id and removed on dispose. Each test class takes a database of its
/// own with <see cref="NewDatabase"/>. Unless made durable it does not fsync (its data is thrown away); commits still
/// wait for the WAL write, as a real server's do. A durable cluster syncs as a production server does, for benchmarks.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private const string User = "postgres";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string _folder;
    private readonly bool _durable;
    private int _databases;

    private PostgresCluster(string folder, string bin, int port, bool durable)
    {
        _folder = folder;
        Bin = bin;
        Port = port;
        _durable = durable;
    }

    public int Port { get; }
    public string Bin { get; }

    /// <summary>The cluster's own folder (its data folder and log are inside), owned by the postgres user.</summary>
    public string Folder => _folder;
    private string Data => Path.Combine(_folder, "data");

    /// <summary>The postmaster's process id while the cluster runs; null while it is stopped.</summary>
    public int? Pid => File.Exists(Path.Combine(Data, "postmaster.pid"))
        ? int.Parse(File.ReadLines(Path.Combine(Data, "postmaster.pid")).First())
        : null;

    /// <summary>Makes and starts a cluster; fails with one line saying why when PostgreSQL is missing or will not start.</summary>
    public static PostgresCluster Start() => Start(durable: false);

    /// <inheritdoc cref="Start()"/>
    /// <param name="durable">Whether it fsyncs its WAL and writes full pages, as a production server does.</param>
    public static PostgresCluster Start(bool durable)
    {
        var bin = FindBin();
        var folder = Directory.CreateTempSubdirectory("quiz-pg-").FullName;
        try
        {
            if (SystemUser.IsRoot)
                SystemUser.Give(folder, User);
            SystemUser.Run(SystemUser.Command(User, Path.Combine(bin, "initdb"), "-D", Path.Combine(folder, "data"), "-U", User, "-A", "trust",
                "-E", "UTF8", "--locale=C", "--no-sync", "--no-instructions"), Patience);
            var cluster = new PostgresCluster(folder, bin, LoopbackPorts.Free(), durable);
            cluster.Resume();
            return cluster;
        }
        catch (Exception e)
        {
            TryDelete(folder);
            throw new InvalidOperationException($"PostgreSQL did not start: {e.Message}", e);
        }
    }

    /// <summary>Starts the stopped cluster again on its port.</summary>
    public void Resume()
    {
        var options = $"-p {Port} -c listen_addresses=127.0.0.1 -c unix_socket_directories={_folder} " +
                      (_durable ? "-c fsync=on -c full_page_writes=on " : "-c fsync=off -c full_page_writes=off ") +
                      "-c max_connections=200 -c shared_buffers=32MB";
        SystemUser.Run(SystemUser.Command(User, Path.Combine(Bin, "pg_ctl"), "start", "-w", "-t", "60", "-D", Data,
            "-l", Path.Combine(_folder, "log"), "-o", options), Patience);
    }

    /// <summary>Stops the cluster by its process id (a fast shutdown: open connections are ended) and waits for it.</summary>
    public void Stop()
    {
        if (Pid is not { } pid)
            return;
        SystemUser.Signal(pid, SystemUser.SigInt);
        var watch = Stopwatch.StartNew();
        while (SystemUser.Runs(pid))
        {
            if (watch.Elapsed > Patience)
            {
                SystemUser.Signal(pid, SystemUser.SigKill);
                break;
            }
            Thread.Sleep(20);
        }
        NpgsqlConnection.ClearAllPools();
    }

    public string ConnectionString(string database) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = User,
        Database = database,
        Timeout = 5,
    }.ToString();

    /// <summary>A new, empty database of this cluster; its connection string.</summary>
    public string NewDatabase(string prefix = "quiz")
    {
        var name = $"{prefix.ToLowerInvariant()}_{Interlocked.Increment(ref _databases)}";
        using var connection = new NpgsqlConnection(ConnectionString("postgres"));
        connection.Open();
        using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    /// <summary>The server's own log, for the message of a failed test.</summary>
    public string Log => File.Exists(Path.Combine(_folder, "log")) ? File.ReadAllText(Path.Combine(_folder, "log")) : "";

    public void Dispose()
    {
        Stop();
        TryDelete(_folder);
    }

    private static string FindBin()
    {
        var versions = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Where(d => File.Exists(Path.Combine(d, "bin", "initdb")))
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0).ToList()
            : [];
        return versions.Count > 0
            ? Path.Combine(versions[0], "bin")
            : throw new InvalidOperationException("no initdb under /usr/lib/postgresql/*/bin: the postgresql package is missing (tools/setup.sh installs it)");
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
