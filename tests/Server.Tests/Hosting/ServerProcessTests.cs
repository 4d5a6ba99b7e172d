using System.Text.Json.Nodes;
using Server.Tests.Support;

namespace Server.Tests.Hosting;

/// <summary>The built server program itself, as ./run starts it.</summary>
public sealed class ServerProcessTests
{
    private const int Sigterm = 15;

    [Fact]
    public async Task It_prints_one_line_per_listener_serves_and_stops_cleanly_on_sigterm()
    {
        using var folder = new TempFolder();
        using var server = ServerProcess.Start(folder.Path, ["--seed"]);
        await server.WaitReadyAsync();

        var listeners = server.Output.Where(l => l.Split(' ')[0] is "realtime" or "admin" or "pictures").ToArray();
        Assert.Equal(["realtime", "admin", "pictures"], listeners.Select(l => l.Split(' ')[0]));
        Assert.Matches("^realtime http://127\\.0\\.0\\.1:[0-9]+$", listeners[0]);
        Assert.Matches("^pictures https://127\\.0\\.0\\.1:[0-9]+/$", listeners[2]);
        Assert.DoesNotContain(server.Output, l => l.Contains("process-test-pass", StringComparison.Ordinal));

        using var http = ServerFixture.Operator(server.Address("admin"), folder.Path);
        var status = JsonNode.Parse(await http.GetStringAsync("admin/status"))!;
        Assert.Equal("L", (string?)status["programme"]!["format"]);
        Assert.True(File.Exists(folder["pictures-cert.pem"]));

        server.Signal(Sigterm);
        await server.WaitForExitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(0, server.ExitCode);
        Assert.Contains("stopping", server.Output);
    }

    [Fact]
    public async Task It_watches_no_configuration_files()
    {
        // The working folder is what a configuration watcher would watch, with every folder below it.
        using var folder = new TempFolder();
        foreach (var sub in new[] { "a", "b/c", "d/e/f" }) Directory.CreateDirectory(folder[sub]);
        using var server = ServerProcess.Start(folder.Path);
        await server.WaitReadyAsync();

        var watchers = Directory.EnumerateFileSystemEntries($"/proc/{server.Id}/fd")
            .Select(fd => new FileInfo(fd).LinkTarget)
            .Where(target => target == "anon_inode:inotify");
        Assert.Empty(watchers);
    }

    [Fact]
    public async Task It_refuses_to_start_with_the_operator_api_off_loopback()
    {
        using var folder = new TempFolder();
        using var server = ServerProcess.Start(folder.Path, ["--admin-listen", "http://0.0.0.0:0"]);
        await server.WaitForExitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(2, server.ExitCode);
        Assert.Contains(server.Errors, l => l.Contains("loopback"));
        Assert.False(File.Exists(folder["quiz.db"]));
    }
}
