using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// HAProxy in front of the nodes of a cluster on loopback ports, with the configuration tools/haproxy-config.sh
/// writes (the one ./run --cluster uses), its runtime socket in its own folder so that a test can ask which nodes
/// it holds up; ended by its process id.
/// </summary>
public sealed class HaproxyServer : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly Process _process;
    private readonly string _folder;
    private readonly StringBuilder _output = new();

    /// <summary>A node as the configuration names it: its realtime address (a URL), its picture and operator
    /// listeners (host:port).</summary>
    public sealed record Node(string Id, string RealtimeUrl, string Pictures, string Admin);

    private HaproxyServer(Process process, string folder, int realtime, int pictures, int admin)
    {
        _process = process;
        _folder = folder;
        RealtimePort = realtime;
        PicturesPort = pictures;
        AdminPort = admin;
    }

    public int RealtimePort { get; }
    public int PicturesPort { get; }
    public int AdminPort { get; }
    public int Pid => _process.Id;
    public string RealtimeUrl => $"https://127.0.0.1:{RealtimePort}";
    public string PicturesUrl => $"https://127.0.0.1:{PicturesPort}/";
    public string AdminUrl => $"http://127.0.0.1:{AdminPort}";
    private string Socket => Path.Combine(_folder, "stats.sock");

    /// <summary>The ports it will listen on, to hand the nodes before they start (the picture address goes in
    /// their sponsor manifests).</summary>
    public static (int Realtime, int Pictures, int Admin) Ports() => (LoopbackPorts.Free(), LoopbackPorts.Free(), LoopbackPorts.Free());

    /// <param name="pem">The certificate the clients pin and its key, in one file.</param>
    public static HaproxyServer Start((int Realtime, int Pictures, int Admin) ports, string pem, IEnumerable<Node> nodes)
    {
        var folder = Directory.CreateTempSubdirectory("quiz-haproxy-").FullName;
        var config = Path.Combine(folder, "haproxy.cfg");
        var generate = new ProcessStartInfo("bash", [RepoPaths.Path("tools", "haproxy-config.sh"),
            "--realtime", $"127.0.0.1:{ports.Realtime}", "--pictures", $"127.0.0.1:{ports.Pictures}", "--admin", $"127.0.0.1:{ports.Admin}",
            "--cert", pem, "--stats", Path.Combine(folder, "stats.sock"),
            .. nodes.Select(n => $"{n.Id}={n.RealtimeUrl},{n.Pictures},{n.Admin}")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using (var generator = Process.Start(generate)!)
        {
            var text = generator.StandardOutput.ReadToEnd();
            var errors = generator.StandardError.ReadToEnd();
            generator.WaitForExit();
            if (generator.ExitCode != 0)
                throw new InvalidOperationException($"tools/haproxy-config.sh: {errors.Trim()}");
            File.WriteAllText(config, text);
        }
        var info = new ProcessStartInfo("haproxy", ["-db", "-f", config])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process process;
        try
        {
            process = Process.Start(info)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("no haproxy on PATH: the haproxy package is missing (tools/setup.sh installs it)");
        }
        var server = new HaproxyServer(process, folder, ports.Realtime, ports.Pictures, ports.Admin);
        process.OutputDataReceived += (_, e) => { lock (server._output) server._output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (server._output) server._output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (!File.Exists(server.Socket) || !Accepts(ports.Realtime))
        {
            if (process.HasExited || watch.Elapsed > Patience)
            {
                server.Dispose();
                lock (server._output)
                    throw new InvalidOperationException($"haproxy did not start: {SystemUser.OneLine(server._output.ToString())}");
            }
            Thread.Sleep(20);
        }
        return server;
    }

    /// <summary>What HAProxy holds each node of a backend to be now: "UP", "DOWN", or a step between ("UP 1/2").</summary>
    public async Task<IReadOnlyDictionary<string, string>> StatesAsync(string backend)
    {
        var csv = await AskAsync("show stat");
        var lines = csv.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var header = lines[0].TrimStart('#', ' ').Split(',');
        var status = Array.IndexOf(header, "status");
        return lines.Skip(1).Select(l => l.Split(','))
            .Where(f => f.Length > status && f[0] == backend && f[1] is not ("BACKEND" or "FRONTEND"))
            .ToDictionary(f => f[1], f => f[status]);
    }

    /// <summary>One command on the runtime socket; its whole answer.</summary>
    public async Task<string> AskAsync(string command)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        await socket.ConnectAsync(new UnixDomainSocketEndPoint(Socket));
        await socket.SendAsync(Encoding.ASCII.GetBytes(command + "\n"));
        using var stream = new NetworkStream(socket, ownsSocket: false);
        using var reader = new StreamReader(stream);
        return await reader.ReadToEndAsync().WaitAsync(Patience);
    }

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            SystemUser.Signal(_process.Id, SystemUser.SigTerm);
            if (!_process.WaitForExit(Patience))
                _process.Kill();
            _process.WaitForExit();
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
