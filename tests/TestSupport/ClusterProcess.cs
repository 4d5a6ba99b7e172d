using System.Security.Cryptography;

namespace TestSupport;

/// <summary>
/// A whole cluster on loopback, as ./run --cluster starts one: a throwaway PostgreSQL and Redis, N server processes
/// (node1..nodeN), each over its own data folder with the same credential key, operator token and picture
/// certificate, and HAProxy in front of them. The first node starts alone (it makes the certificate and runs a
/// seed the caller asks for), the others after it. Everything is ended by its process id.
/// </summary>
public sealed class ClusterProcess : IAsyncDisposable
{
    private readonly List<ServerProcess> _nodes = [];
    private readonly List<TempFolder> _folders = [];

    private ClusterProcess(PostgresCluster postgres, RedisServer redis, TempFolder shared)
    {
        Postgres = postgres;
        Redis = redis;
        Shared = shared;
    }

    public PostgresCluster Postgres { get; }
    public RedisServer Redis { get; }
    /// <summary>The files every node shares: the operator token, the picture certificate and key, and both in one
    /// file for HAProxy's TLS.</summary>
    public TempFolder Shared { get; }
    public HaproxyServer Haproxy { get; private set; } = null!;
    public IReadOnlyList<ServerProcess> Nodes => _nodes;
    /// <summary>The connection string of the nodes' database.</summary>
    public string Database { get; private set; } = "";
    public string TokenFile => Shared["operator-token"];
    public string CertificateFile => Shared["pictures-cert.pem"];
    public string OperatorToken => File.ReadAllText(TokenFile).Trim();

    /// <param name="firstNodeArgs">Given to the first node alone, such as --seed.</param>
    /// <param name="nodeArgs">Given to every node, such as a shorter ping interval.</param>
    public static async Task<ClusterProcess> StartAsync(int count, string[] firstNodeArgs, params string[] nodeArgs)
    {
        var postgres = PostgresCluster.Start();
        RedisServer redis;
        try
        {
            redis = RedisServer.Start();
        }
        catch
        {
            postgres.Dispose();
            throw;
        }
        var cluster = new ClusterProcess(postgres, redis, new TempFolder("quiz-cluster-"));
        try
        {
            await cluster.RunAsync(count, firstNodeArgs, nodeArgs);
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    private async Task RunAsync(int count, string[] firstNodeArgs, string[] nodeArgs)
    {
        var database = Database = Postgres.NewDatabase("cluster");
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        WritePrivate(TokenFile, token + "\n");
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var proxy = HaproxyServer.Ports();

        ServerProcess Launch(int i, string[] extra)
        {
            var id = $"node{i + 1}";
            var folder = new TempFolder($"quiz-{id}-");
            _folders.Add(folder);
            WritePrivate(folder["credential-key"], key);
            // On ports the system picks: HAProxy is told the ones each node says it took.
            var process = ServerProcess.Launch(
                ["--node-id", id, "--postgres", database, "--redis", Redis.ConnectionString, "--operator-token-file", TokenFile,
                 "--pictures-public-url", $"https://127.0.0.1:{proxy.Pictures}/", .. extra, .. nodeArgs], over: folder);
            _nodes.Add(process);
            return process;
        }

        // The first alone: it makes the tables, the seed and the certificate every node then serves.
        await Launch(0, firstNodeArgs).WaitReadyAsync();
        var made = _nodes[0].Folder;
        File.Copy(made["pictures-cert.pem"], CertificateFile);
        File.Copy(made["pictures-key.pem"], Shared["pictures-key.pem"]);
        WritePrivate(Shared["haproxy.pem"], File.ReadAllText(CertificateFile).TrimEnd() + "\n" + File.ReadAllText(Shared["pictures-key.pem"]).TrimEnd() + "\n");
        var rest = Enumerable.Range(1, count - 1)
            .Select(i => Launch(i, ["--pictures-cert", CertificateFile, "--pictures-key", Shared["pictures-key.pem"]])).ToList();
        await Task.WhenAll(rest.Select(n => n.WaitReadyAsync()));
        var nodes = _nodes.Select((n, i) => new HaproxyServer.Node($"node{i + 1}", n.RealtimeUrl, HostPort(n.PicturesUrl), HostPort(n.AdminUrl))).ToList();
        // Its ports were free when picked; one taken since by another process is picked again (the picture port stays:
        // the nodes' sponsor manifests name it).
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                Haproxy = HaproxyServer.Start(proxy, Shared["haproxy.pem"], nodes);
                return;
            }
            catch (InvalidOperationException) when (attempt < 3)
            {
                proxy = (LoopbackPorts.Free(), proxy.Pictures, LoopbackPorts.Free());
            }
        }
    }

    private static string HostPort(string url) => new Uri(url).Authority;

    private static void WritePrivate(string path, string text)
    {
        using var stream = new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        });
        using var writer = new StreamWriter(stream);
        writer.Write(text);
    }

    /// <summary>Waits until HAProxy holds every node of <paramref name="backend"/> to be in the state <paramref name="wanted"/> gives.</summary>
    public async Task<IReadOnlyDictionary<string, string>> WaitForStatesAsync(string backend, Func<IReadOnlyDictionary<string, string>, bool> wanted,
        TimeSpan patience)
    {
        var until = DateTime.UtcNow + patience;
        while (true)
        {
            var states = await Haproxy.StatesAsync(backend);
            if (wanted(states) || DateTime.UtcNow > until)
                return states;
            await Task.Delay(100);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Haproxy?.Dispose();
        foreach (var node in _nodes)
            await node.DisposeAsync();
        foreach (var folder in _folders)
            folder.Dispose();
        Redis.Dispose();
        Postgres.Dispose();
        Shared.Dispose();
    }
}
