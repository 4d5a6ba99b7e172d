using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.Versioning;

namespace Client.Tests.Platform;

/// <summary>The scripted Node socket.io server of peers/, run as a child process and driven over its stdin/stdout lines.</summary>
[SupportedOSPlatform("linux")]
public sealed class NodePeer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();

    private NodePeer(Process process, int port)
    {
        _process = process;
        Port = port;
    }

    public int Port { get; }
    public Uri Url => new($"http://127.0.0.1:{Port}");

    /// <summary>Starts the server on <paramref name="port"/>, sends the set-up commands, and waits until it listens.</summary>
    public static NodePeer Start(int port, params string[] setup)
    {
        var info = new ProcessStartInfo("node")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(RepoPaths.PlatformTests, "peers", "scripted-server.mjs"));
        info.ArgumentList.Add(port.ToString());
        var process = Process.Start(info) ?? throw new InvalidOperationException("node did not start");
        var peer = new NodePeer(process, port);
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) peer._lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) peer._lines.Add("stderr " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        foreach (var command in setup)
            peer.Command(command);
        peer.WaitLine(l => l == $"listening {port}");
        return peer;
    }

    /// <summary>A port nothing listens on right now.</summary>
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Command(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>Waits for the next output line that matches, skipping others; fails the test after <see cref="Patience"/>.</summary>
    public string WaitLine(Func<string, bool> match)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            if (_lines.TryTake(out var line, TimeSpan.FromMilliseconds(100)) && match(line))
                return line;
        }
        throw new TimeoutException($"the Node peer on port {Port} printed no matching line");
    }

    /// <summary>Ends the server abruptly, as a crash would.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
            _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        _lines.Dispose();
    }
}
