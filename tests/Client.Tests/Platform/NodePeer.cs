using TestSupport;

namespace Client.Tests.Platform;

/// <summary>The scripted Node socket.io server of peers/, driven over its stdin/stdout lines.</summary>
public sealed class NodePeer : IDisposable
{
    public static readonly TimeSpan Patience = NodeProcess.Patience;

    private readonly NodeProcess _node;

    private NodePeer(NodeProcess node, int port, bool tls)
    {
        _node = node;
        Port = port;
        Tls = tls;
    }

    public int Port { get; }
    public bool Tls { get; }
    public Uri Url => new($"{(Tls ? "https" : "http")}://127.0.0.1:{Port}");

    /// <summary>Starts the server on <paramref name="port"/>, sends the set-up commands, and waits until it listens.</summary>
    public static NodePeer Start(int port, params string[] setup) => StartWith(port, [], setup);

    /// <summary>As <see cref="Start"/>, with the script's options (<c>--tls CERT KEY</c>, <c>--ping INTERVAL TIMEOUT</c>).</summary>
    public static NodePeer StartWith(int port, string[] options, params string[] setup)
    {
        var node = NodeProcess.Start("tests/Client.Tests/Platform/peers/scripted-server.mjs", [port.ToString(), .. options]);
        var peer = new NodePeer(node, port, options.Contains("--tls"));
        foreach (var command in setup)
            peer.Command(command);
        peer.WaitLine(l => l == $"listening {port}");
        return peer;
    }

    public static int FreePort() => LoopbackPorts.Free();

    public void Command(string line) => _node.WriteLine(line);

    /// <summary>Waits for the next output line that matches, skipping others; fails the test after <see cref="Patience"/>.</summary>
    public string WaitLine(Func<string, bool> match) => _node.NextLine(match, $"matching line (port {Port})");

    /// <summary>Ends the server abruptly, as a crash would.</summary>
    public void Kill() => _node.Kill();

    public void Dispose() => _node.Dispose();
}
