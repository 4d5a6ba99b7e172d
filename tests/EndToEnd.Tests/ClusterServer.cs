using System.Security.Cryptography;

namespace EndToEnd.Tests;

/// <summary>
/// Three programme servers over one PostgreSQL and one Redis with HAProxy in front, as ./run --cluster starts them,
/// the demo seeded by the first; the client and the operator see HAProxy's addresses only. Ended by process id.
/// </summary>
public sealed class ClusterServer : IProgrammeServer
{
    private readonly ClusterProcess _cluster;

    private ClusterServer(ClusterProcess cluster, string demoPassword)
    {
        _cluster = cluster;
        DemoPassword = demoPassword;
    }

    public string DemoPassword { get; }

    /// <summary>The realtime address is HAProxy's, with TLS ended there on the picture certificate the client pins.</summary>
    public string[] ClientArguments =>
        ["--server", _cluster.Haproxy.RealtimeUrl, "--pictures", _cluster.Haproxy.PicturesUrl, "--trust-cert", _cluster.CertificateFile];

    public string Output => string.Join('\n', _cluster.Nodes.SelectMany((n, i) => n.Lines.Select(l => $"node{i + 1}: {l}")));

    public static ClusterServer Start(int nodes)
    {
        var demoPassword = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        var cluster = ClusterProcess.StartAsync(nodes,
            ["--seed", "--no-demo-sponsors", "--demo-password", demoPassword],
            // The test's accounts need no real work factor; the floor keeps the hash honest.
            "--pbkdf2-iterations", "10000").GetAwaiter().GetResult();
        return new ClusterServer(cluster, demoPassword);
    }

    /// <summary>The operator's API through HAProxy, which answers while any one node is lost.</summary>
    public HttpClient OperatorHttp()
    {
        var http = new HttpClient { BaseAddress = new Uri(_cluster.Haproxy.AdminUrl + "/"), Timeout = TimeSpan.FromSeconds(10) };
        http.DefaultRequestHeaders.Authorization = new("Bearer", _cluster.OperatorToken);
        return http;
    }

    /// <summary>Ends a node as SIGKILL does: no shutdown code runs, its connections drop, its heartbeat stops.</summary>
    public void Kill(string node) =>
        _cluster.Nodes[int.Parse(node["node".Length..], System.Globalization.CultureInfo.InvariantCulture) - 1].KillAsync().GetAwaiter().GetResult();

    public void Dispose() => _cluster.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
