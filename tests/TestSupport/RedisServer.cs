using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>A throwaway redis-server on a free loopback port that keeps nothing on disk, ended by its process id.</summary>
public sealed class RedisServer : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly string _folder;
    private Process? _process;

    private RedisServer(string folder, int port)
    {
        _folder = folder;
        Port = port;
    }

    public int Port { get; }
    public int? Pid => _process is { HasExited: false } p ? p.Id : null;
    public string ConnectionString => $"127.0.0.1:{Port}";

    /// <summary>Starts a server; fails with one line saying why when redis-server is missing or will not start.</summary>
    public static RedisServer Start()
    {
        var server = new RedisServer(Directory.CreateTempSubdirectory("quiz-redis-").FullName, LoopbackPorts.Free());
        try
        {
            server.Resume();
            return server;
        }
        catch (Exception e)
        {
            server.Dispose();
            throw new InvalidOperationException($"Redis did not start: {e.Message}", e);
        }
    }

    /// <summary>Starts the stopped server again, empty, on its port.</summary>
    public void Resume()
    {
        var info = new ProcessStartInfo("redis-server", ["--save", "", "--appendonly", "no", "--port", Port.ToString(), "--bind", "127.0.0.1",
            "--dir", _folder, "--daemonize", "no"])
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
            throw new InvalidOperationException("no redis-server on PATH: the redis-server package is missing (tools/setup.sh installs it)");
        }
        _process = process;
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (!Answers())
        {
            if (process.HasExited || watch.Elapsed > Patience)
            {
                Stop();
                lock (output)
                    throw new InvalidOperationException($"redis-server on port {Port}: {SystemUser.OneLine(output.ToString())}");
            }
            Thread.Sleep(20);
        }
    }

    /// <summary>Ends the server by its process id and waits for it.</summary>
    public void Stop()
    {
        if (_process is not { } process)
            return;
        if (!process.HasExited)
        {
            SystemUser.Signal(process.Id, SystemUser.SigTerm);
            if (!process.WaitForExit(Patience))
                process.Kill();
            process.WaitForExit();
        }
        process.Dispose();
        _process = null;
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private bool Answers()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", Port);
            var stream = client.GetStream();
            stream.Write("PING\r\n"u8);
            var buffer = new byte[16];
            var n = stream.Read(buffer);
            return Encoding.ASCII.GetString(buffer, 0, n).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
