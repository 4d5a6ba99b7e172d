/*
 * Runs the server as a separate process and judges it from outside: its output lines, exit code,
 * files, open descriptors and sockets. Each test launches its own process, then either waits until
 * it is ready and talks to it, or waits for it to exit by itself. Exit codes tell the endings
 * apart: 0 after SIGTERM, 2 for a refused setting and 3 for a port that cannot be used. Several
 * checks lean on Linux, such as the /proc folder and the open-file limits.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json.Nodes;
using Server.Hosting;
using Server.Tests.Support;
using TestSupport;

namespace Server.Tests.Hosting;

/// <summary>The built server program itself, as ./run starts it.</summary>
public sealed class ServerProcessTests
{
    [Fact]
    public async Task It_prints_one_line_per_listener_serves_and_stops_cleanly_on_sigterm()
    {
        await using var server = ServerProcess.Launch(["--seed"], environment: new Dictionary<string, string> { ["QUIZ_DEMO_PASSWORD"] = "process-test-pass" });
        await server.WaitReadyAsync();

        // Picks the listener lines by their first word, so other output may stand between them;
        // the next check then fixes both their number and their order.
        var listeners = server.Lines.Where(l => l.Split(' ')[0] is "realtime" or "admin" or "pictures").ToArray();
        Assert.Equal(["realtime", "admin", "pictures"], listeners.Select(l => l.Split(' ')[0]));
        Assert.Matches("^realtime http://127\\.0\\.0\\.1:[0-9]+$", listeners[0]);
        Assert.Matches("^pictures https://127\\.0\\.0\\.1:[0-9]+/$", listeners[2]);
        // The password is handed over in the environment, and no output line may repeat it.
        Assert.DoesNotContain(server.Lines, l => l.Contains("process-test-pass", StringComparison.Ordinal));

        using var http = ServerFixture.Operator(server.AdminUrl, server.Folder.Path);
        var status = JsonNode.Parse(await http.GetStringAsync("admin/status"))!;
        Assert.Equal("L", (string?)status["programme"]!["format"]);
        Assert.True(File.Exists(server.Folder["pictures-cert.pem"]));

        server.Signal(PosixSignal.SIGTERM);
        await server.WaitForExitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(0, server.ExitCode);
        Assert.Contains("stopping", server.Lines);
    }

    [Fact]
    public async Task Sigterm_with_clients_that_reconnect_at_once_ends_it_promptly()
    {
        await using var server = await ServerProcess.StartAsync();
        // Dropped at shutdown, they come straight back: those that get in late must be closed too.
        using var crowd = NodeProcess.Start("tests/peers/crowd.mjs", server.RealtimeUrl, "20");
        // The signal must not go out before all twenty clients are connected, or the shutdown
        // would meet only part of the crowd.
        await crowd.NextLineAsync(l => l.Contains("\"all\""), "all connected");

        var clock = Stopwatch.StartNew();
        server.Signal(PosixSignal.SIGTERM);
        await server.WaitForExitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(0, server.ExitCode);
        // A connection left open would hold it for the whole drain time of the web host instead.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"it took {clock.Elapsed.TotalSeconds:F1} s to exit");
    }

    [Theory]
    [InlineData("--listen", "http", "realtime")]
    [InlineData("--pictures-listen", "https", "pictures")]
    [InlineData("--admin-listen", "http", "admin")]
    public async Task A_port_in_use_is_one_clear_line_and_a_failing_exit_code(string option, string scheme, string listener)
    {
        // Port 0 takes some free port, and this listener holds it until the test ends, so the
        // server's attempt to listen there must fail.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var address = $"{scheme}://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}";

        // Only the listener under test gets the taken address, so the error line has to name that
        // one.
        await using var server = ServerProcess.Launch([option, address]);
        await server.WaitForExitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(3, server.ExitCode);
        Assert.Equal($"{listener} {address}: cannot listen there: address already in use", Assert.Single(server.Errors));
    }

    [Fact]
    public async Task Past_its_share_of_the_open_file_limit_the_realtime_listener_refuses_and_the_server_lives()
    {
        // The same division the server is expected to make at a hard limit of 1024: 560 realtime
        // and 64 picture connections.
        var budget = OpenFileBudget.For(1024);
        await using var server = ServerProcess.Launch([], openFiles: "512:1024");
        await server.WaitReadyAsync();
        // The soft limit is raised to the hard one (the .NET runtime already does so as it starts).
        Assert.Contains($"open files: limit 1024; at most {budget.Realtime} realtime, {budget.Pictures} picture and {budget.Admin} operator connections", server.Lines);

        var port = new Uri(server.RealtimeUrl).Port;
        // The sockets are kept so that none closes early: a freed place would let a further
        // connection in and upset the exact counts.
        var sockets = new List<Socket>();
        try
        {
            // More session requests than the cap, all held at once: without it the process would run out of files.
            for (var i = 0; i < budget.Realtime + 300; i++)
                sockets.Add(await OpenSessionAsync(port));
            // 860 connections are tried, of which 560 must be upgraded and 300 closed without a
            // byte. Only totals are compared, since which of them get in does not matter.
            var answers = await Task.WhenAll(sockets.Select(FirstAnswerAsync));
            Assert.Equal(budget.Realtime, answers.Count(a => a.StartsWith("HTTP/1.1 101", StringComparison.Ordinal)));
            Assert.Equal(300, answers.Count(a => a.Length == 0));
            Assert.Contains(server.Lines, l => l.Contains($"{budget.Realtime} connections held") && l.Contains("refused"));
        }
        finally
        {
            // Closing them gives the places back, which the client connecting below needs.
            foreach (var socket in sockets) socket.Dispose();
        }

        // Once they are gone, clients are served again.
        await using var client = await NodeClient.ConnectAsync(server.RealtimeUrl);
        using var http = ServerFixture.Operator(server.AdminUrl, server.Folder.Path);
        Assert.NotNull(JsonNode.Parse(await http.GetStringAsync("admin/status")));
    }

    /// <summary>
    /// Sends the upgrade request and returns without reading, so the caller can open the whole
    /// crowd before it looks at any answer.
    /// </summary>
    private static async Task<Socket> OpenSessionAsync(int port)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, port);
        await socket.SendAsync(Encoding.ASCII.GetBytes(
            "GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: 127.0.0.1\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            "Sec-WebSocket-Key: dGhlIHNhbXBsZSBub25jZQ==\r\nSec-WebSocket-Version: 13\r\n\r\n"));
        return socket;
    }

    /// <summary>The first bytes the server sends, or nothing when it closes the connection.</summary>
    private static async Task<string> FirstAnswerAsync(Socket socket)
    {
        var buffer = new byte[256];
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            // One read is enough to see the start of the status line. An orderly close reads zero
            // bytes and gives an empty string, as a reset does through the catch. Twenty seconds
            // of silence cancel the read and fail the test instead, so a hanging connection is not
            // counted as refused.
            var read = await socket.ReceiveAsync(buffer, SocketFlags.None, patience.Token);
            return Encoding.ASCII.GetString(buffer, 0, read);
        }
        catch (SocketException)
        {
            return "";
        }
    }

    [Fact]
    public async Task It_watches_no_configuration_files()
    {
        await using var server = ServerProcess.Launch([]);
        // The working folder is what a configuration watcher would watch, with every folder below it.
        foreach (var sub in new[] { "a", "b/c", "d/e/f" }) Directory.CreateDirectory(server.Folder[sub]);
        await server.WaitReadyAsync();

        // Each entry here is a link to what the process holds open, and an inotify watcher shows
        // as "anon_inode:inotify". The listing is lazy and runs inside the check below, after the
        // server is ready.
        var watchers = Directory.EnumerateFileSystemEntries($"/proc/{server.Id}/fd")
            .Select(fd => new FileInfo(fd).LinkTarget)
            .Where(target => target == "anon_inode:inotify");
        Assert.Empty(watchers);
    }

    [Fact]
    public async Task It_refuses_to_start_with_the_operator_api_off_loopback()
    {
        await using var server = ServerProcess.Launch(["--admin-listen", "http://0.0.0.0:0"]);
        await server.WaitForExitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(2, server.ExitCode);
        Assert.Contains(server.Errors, l => l.Contains("loopback"));
        // No database file may exist, which shows that the setting is refused before the server
        // creates its data.
        Assert.False(File.Exists(server.Folder["quiz.db"]));
    }
}
