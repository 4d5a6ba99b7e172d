using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Server.Tests.Support;

namespace Server.Tests.Hosting;

/// <summary>The built server program itself, as ./run starts it.</summary>
public sealed class ServerProcessTests
{
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "QuizServer.dll");

    private static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet", [Program, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["QUIZ_DEMO_PASSWORD"] = "process-test-pass";
        return Process.Start(start)!;
    }

    [Fact]
    public async Task It_prints_one_line_per_listener_serves_and_stops_cleanly_on_sigterm()
    {
        using var folder = new TempFolder();
        using var server = Start("--data", folder.Path, "--seed", "--listen", "http://127.0.0.1:0",
            "--pictures-listen", "https://127.0.0.1:0", "--admin-listen", "http://127.0.0.1:0");
        var lines = new List<string>();
        try
        {
            using var ready = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            while (await server.StandardOutput.ReadLineAsync(ready.Token) is { } line)
            {
                lines.Add(line);
                if (line.StartsWith("pictures ", StringComparison.Ordinal))
                    break;
            }
            var listeners = lines.Where(l => l.Split(' ')[0] is "realtime" or "admin" or "pictures").ToArray();
            Assert.Equal(["realtime", "admin", "pictures"], listeners.Select(l => l.Split(' ')[0]));
            Assert.Matches("^realtime http://127\\.0\\.0\\.1:[0-9]+$", listeners[0]);
            Assert.Matches("^pictures https://127\\.0\\.0\\.1:[0-9]+/$", listeners[2]);
            Assert.DoesNotContain(lines, l => l.Contains("process-test-pass", StringComparison.Ordinal));

            using var http = ServerFixture.Operator(listeners[1].Split(' ')[1], folder.Path);
            var status = JsonNode.Parse(await http.GetStringAsync("admin/status"))!;
            Assert.Equal("L", (string?)status["programme"]!["format"]);
            Assert.True(File.Exists(folder["pictures-cert.pem"]));

            Assert.Equal(0, Kill(server.Id, 15));
            using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            await server.WaitForExitAsync(exit.Token);
            Assert.Equal(0, server.ExitCode);
            Assert.Contains("stopping", await server.StandardOutput.ReadToEndAsync());
        }
        finally
        {
            if (!server.HasExited)
                server.Kill();
        }
    }

    [Fact]
    public async Task It_refuses_to_start_with_the_operator_api_off_loopback()
    {
        using var folder = new TempFolder();
        using var server = Start("--data", folder.Path, "--admin-listen", "http://0.0.0.0:0");
        using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await server.WaitForExitAsync(exit.Token);
        Assert.Equal(2, server.ExitCode);
        Assert.Contains("loopback", await server.StandardError.ReadToEndAsync());
        Assert.False(File.Exists(folder["quiz.db"]));
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
