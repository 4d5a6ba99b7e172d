using System.Diagnostics;
using System.Text.Json.Nodes;
using Npgsql;
using Server.Accounts;
using Server.Admin;
using Server.Seed;
using Server.Tests.Stores;
using Server.Tests.Support;
using TestSupport;
using Xunit.Abstractions;

namespace Server.Tests.Cluster;

/// <summary>Three server processes over one PostgreSQL and one Redis play one team programme to bots spread over
/// them; one node is killed with SIGKILL while an answer window is open, the director's or a follower. Every bot sees
/// the phases in order, every acknowledged answer is stored once, every viewer is credited once per answer.</summary>
[Collection(StoresCollection.Name)]
public sealed class ClusterTests(StoreServers servers, ITestOutputHelper output)
{
    private const double Pace = 0.05;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_node_killed_in_an_answer_window_loses_no_phase_and_no_answer(bool killDirector)
    {
        var connectionString = servers.Postgres.NewDatabase("cluster");
        await using var nodes = await Nodes.StartAsync(connectionString, servers.Redis.ConnectionString, 3);
        var director = nodes.Director();
        using var admin = new OperatorClient(director);
        using var bots = ClusterProgramme.StartBots(ClusterProgramme.Bots(nodes.All.Select(n => n.RealtimeUrl), Pace));
        await ClusterProgramme.ReadyAsync(bots);
        var before = ClusterProgramme.Scores(connectionString);
        // Given on a follower: the command reaches the director.
        using (var follower = new OperatorClient(nodes.All.First(n => n != director)))
            await ClusterProgramme.StartAsync(follower);

        await admin.WaitForAsync(p => (int)p["match"]! == 2 && (string?)p["phase"] == "Question" && (int)p["acknowledged"]! > 0);
        var victim = killDirector ? director : nodes.All.First(n => n != director);
        var killed = Stopwatch.StartNew();
        await victim.KillAsync();
        var survivors = nodes.All.Where(n => n != victim).ToList();
        if (killDirector)
        {
            var takeover = await ClusterProgramme.WaitForAsync(() => survivors.Any(n => n.Lines.Any(l => l.Contains("directs the programme", StringComparison.Ordinal)
                && !l.Contains(nodes.NameOf(victim), StringComparison.Ordinal))), TimeSpan.FromSeconds(10));
            Assert.True(takeover, "no node took over the programme");
            // Kept in the test's output: the failover time the report gives.
            output.WriteLine($"cluster failover: {killed.ElapsedMilliseconds} ms from SIGKILL to the new director's line");
            Assert.True(killed.Elapsed < TimeSpan.FromSeconds(5), $"the takeover took {killed.ElapsedMilliseconds} ms");
        }
        using var survivor = new OperatorClient(survivors[0]);
        var ended = await survivor.WaitForAsync(p => (string?)p["state"] == "ended", TimeSpan.FromSeconds(90));
        Assert.Null((string?)ended["note"]);
        // The last resends meet the programme's end; the report is taken once they are all in.
        await Task.Delay(500);
        var report = await ClusterProgramme.ReportAsync(bots);

        foreach (var bot in report["bots"]!.AsArray())
        {
            var phases = ClusterProgramme.PhasesOf(bot!);
            Assert.True(ClusterProgramme.Timeline.SequenceEqual(phases), $"{bot!["user"]} saw {string.Join(' ', phases)} (moved {bot["moved"]} times)");
        }
        Assert.Contains(report["bots"]!.AsArray(), b => (int)b!["moved"]! > 0);
        ClusterProgramme.AssertCountedOnce(report, connectionString, before);
    }

    /// <summary>The node processes, each over its own data folder with the first one's credential key and operator
    /// token; the first seeds the demo and, started alone, directs.</summary>
    private sealed class Nodes : IAsyncDisposable
    {
        private readonly List<ServerProcess> _all = [];
        private readonly List<TempFolder> _folders = [];

        public IReadOnlyList<ServerProcess> All => _all;

        public string NameOf(ServerProcess node) => $"node node-{_all.IndexOf(node) + 1} ";

        public static async Task<Nodes> StartAsync(string postgres, string redis, int count)
        {
            var nodes = new Nodes();
            try
            {
                for (var i = 1; i <= count; i++)
                {
                    var folder = new TempFolder();
                    nodes._folders.Add(folder);
                    if (i > 1)
                        foreach (var file in new[] { CredentialKey.FileName, OperatorToken.FileName })
                        {
                            File.Copy(nodes._folders[0][file], folder[file]);
                            File.SetUnixFileMode(folder[file], UnixFileMode.UserRead | UnixFileMode.UserWrite);
                        }
                    string[] args = ["--postgres", postgres, "--redis", redis, "--node-id", $"node-{i}", "--pace", Pace.ToString(System.Globalization.CultureInfo.InvariantCulture),
                        "--pbkdf2-iterations", "10000", .. i == 1 ? (string[])[.. ClusterProgramme.SeedArgs] : []];
                    nodes._all.Add(await ServerProcess.StartAsync(folder, args));
                    if (i == 1)
                        Assert.True(await ClusterProgramme.WaitForAsync(() => nodes._all[0].Lines.Any(l => l.Contains("directs the programme", StringComparison.Ordinal)),
                            TimeSpan.FromSeconds(10)), "the first node never took the lease");
                }
                return nodes;
            }
            catch
            {
                await nodes.DisposeAsync();
                throw;
            }
        }

        public ServerProcess Director() => _all.Single(n => n.Lines.Any(l => l.Contains("directs the programme", StringComparison.Ordinal)));

        public async ValueTask DisposeAsync()
        {
            foreach (var node in _all)
                await node.DisposeAsync();
            foreach (var folder in _folders)
                folder.Dispose();
        }
    }
}
