using System.Diagnostics;
using System.Text.Json.Nodes;
using Server.Tests.Support;
using TestSupport;
using Xunit.Abstractions;

namespace Server.Tests.Cluster;

/// <summary>Three nodes over their own PostgreSQL and Redis play a team programme to bots spread over them while one
/// of the engines is restarted: Redis comes back empty, PostgreSQL comes back with the director's lease gone. The
/// programme plays to its end, no client is left behind a phase, and nothing acknowledged is lost.</summary>
[Collection(ClusterCollection.Name)]
public sealed class FaultTests(ITestOutputHelper output)
{
    // Slow enough that an answer window (about 4.5 s) outlasts Redis's return.
    private const double Pace = 0.2;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static async Task<ClusterProcess> StartAsync()
    {
        var cluster = await ClusterProcess.StartAsync(3, ClusterProgramme.SeedArgs, ClusterProgramme.NodeArgs(Pace));
        if (!await ClusterProgramme.WaitForAsync(() => Count(cluster.Nodes[0], "node node1 directs the programme") == 1, Patience))
        {
            await cluster.DisposeAsync();
            Assert.Fail("node1 never took the lease");
        }
        return cluster;
    }

    /// <summary>Bots on every node, all logged in, and the programme started from a follower; the scores before it.</summary>
    private static async Task<(NodeProcess Bots, Dictionary<string, double> Before)> StartProgrammeAsync(ClusterProcess cluster)
    {
        var bots = ClusterProgramme.StartBots(ClusterProgramme.Bots(cluster.Nodes.Select(n => n.RealtimeUrl), Pace));
        try
        {
            await ClusterProgramme.ReadyAsync(bots);
            var before = ClusterProgramme.Scores(cluster.Database);
            using (var follower = Operator(cluster, 1))
                await ClusterProgramme.StartAsync(follower);
            return (bots, before);
        }
        catch
        {
            bots.Dispose();
            throw;
        }
    }

    private static int Count(ServerProcess node, string text) => node.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    private static OperatorClient Operator(ClusterProcess cluster, int node) => new(cluster.Nodes[node].AdminUrl, cluster.OperatorToken);

    [Fact]
    public async Task Redis_restarted_empty_mid_programme_brings_every_client_to_the_phase_it_missed()
    {
        await using var cluster = await StartAsync();
        using var director = Operator(cluster, 0);
        var (bots, before) = await StartProgrammeAsync(cluster);
        using var _bots = bots;

        // Redis goes while match 2's first question loads, and the question goes out while it is away.
        await director.WaitForAsync(p => (int)p["match"]! == 2 && (string?)p["phase"] == "Loading");
        cluster.Redis.Stop();
        Assert.True(await ClusterProgramme.WaitForAsync(() => cluster.Nodes.All(n => Count(n, "lost the bus") == 1), Patience),
            "not every node saw Redis go:\n" + string.Join('\n', cluster.Nodes.SelectMany(n => n.Lines.TakeLast(5))));
        await director.WaitForAsync(p => (string?)p["phase"] == "Question");
        cluster.Redis.Resume();
        var resumed = Stopwatch.StartNew();
        Assert.True(await ClusterProgramme.WaitForAsync(() => cluster.Nodes.All(n => Count(n, "has the bus back") == 1), Patience),
            "not every node has its bus back:\n" + string.Join('\n', cluster.Nodes.SelectMany(n => n.Lines.TakeLast(5))));
        output.WriteLine($"Redis restart: every node's bus back {resumed.ElapsedMilliseconds} ms after Redis answered again");
        foreach (var node in cluster.Nodes)
            output.WriteLine(node.Lines.Last(l => l.Contains("has the bus back", StringComparison.Ordinal)));

        // Every bot, on whichever node, is at the phase in progress: the question its node never got over the bus.
        var atPhase = false;
        for (var attempt = 0; attempt < 20 && !atPhase; attempt++)
        {
            var first = (await director.StatusAsync())["programme"]!.AsObject();
            var report = await ClusterProgramme.ReportAsync(bots);
            var then = (await director.StatusAsync())["programme"]!.AsObject();
            if (ClusterProgramme.EventOf(first) != ClusterProgramme.EventOf(then) || (int)first["question"]! != (int)then["question"]!)
                continue;
            atPhase = report["bots"]!.AsArray().All(b => ClusterProgramme.PhasesOf(b!)[^1] == ClusterProgramme.EventOf(first));
            if (!atPhase)
                await Task.Delay(100);
        }
        Assert.True(atPhase, "the bots were not brought to the phase in progress");

        // Every node beats into the emptied Redis again: the operator's status lists the three, with the viewers and
        // contestants each holds counted once more.
        var beating = false;
        for (var attempt = 0; attempt < 150 && !beating; attempt++)
        {
            var nodes = (await director.StatusAsync())["nodes"]!.AsArray();
            beating = nodes.Count == 3 && nodes.Sum(n => (int)n!["viewers"]! + (int)n["contestants"]!) == 5 + 16;
            if (!beating)
                await Task.Delay(100);
        }
        Assert.True(beating, "the nodes did not beat into Redis again");

        var ended = await director.WaitForAsync(p => (string?)p["state"] == "ended", TimeSpan.FromSeconds(120));
        Assert.Null((string?)ended["note"]);
        await Task.Delay(500);
        var final = await ClusterProgramme.ReportAsync(bots);
        foreach (var bot in final["bots"]!.AsArray())
        {
            var phases = ClusterProgramme.PhasesOf(bot!);
            Assert.True(ClusterProgramme.Timeline.SequenceEqual(phases), $"{bot!["user"]} saw {string.Join(' ', phases)}");
        }
        // The question that went out while Redis was away was answered by every viewer, in its window.
        var answers = final["answers"]!.AsArray();
        Assert.All(Server.Seed.DemoSeed.ViewerUsers, v =>
            Assert.Contains(answers, a => (string)a!["user"]! == v && (int)a["m"]! == 2 && (int)a["nqm"]! == 1));
        ClusterProgramme.AssertCountedOnce(final, cluster.Database, before);
        // One line for the loss and one for the return on each node.
        Assert.All(cluster.Nodes, n => Assert.Equal((1, 1), (Count(n, "lost the bus"), Count(n, "has the bus back"))));
        // What each node said while Redis was away, for the report.
        foreach (var node in cluster.Nodes)
            output.WriteLine(string.Join('\n', node.Lines.SkipWhile(l => !l.Contains("lost the bus", StringComparison.Ordinal))
                .TakeWhile(l => !l.Contains("has the bus back", StringComparison.Ordinal))));
    }

    [Fact]
    public async Task PostgreSQL_restarted_over_an_answer_window_holds_the_answers_and_the_programme_then_goes_on()
    {
        await using var cluster = await StartAsync();
        using var watcher = Operator(cluster, 2);
        var (bots, before) = await StartProgrammeAsync(cluster);
        using var _bots = bots;

        // PostgreSQL goes as match 2's first answer window opens, before the bots answer, and comes back a second after
        // the window was due to close: the close waits for a director.
        await watcher.WaitForAsync(p => (int)p["match"]! == 2 && (string?)p["phase"] == "Question");
        var stopped = Stopwatch.StartNew();
        cluster.Postgres.Stop();
        // From the postmaster's exit until its restart is asked for, nothing can be committed.
        var stoppedAt = DateTimeOffset.UtcNow;
        var closes = Server.Programme.Director.ProgrammeTimings.Default.Scaled(Pace).WindowCloses;
        await Task.Delay(closes + TimeSpan.FromSeconds(1) - stopped.Elapsed);
        var leaseLines = cluster.Nodes.Sum(n => Count(n, "directs the programme"));
        var resumedAt = DateTimeOffset.UtcNow;
        var resumed = Stopwatch.StartNew();
        cluster.Postgres.Resume();
        Assert.True(await ClusterProgramme.WaitForAsync(() => cluster.Nodes.Sum(n => Count(n, "directs the programme")) > leaseLines, Patience),
            "no node took the lease again:\n" + string.Join('\n', cluster.Nodes.SelectMany(n => n.Lines.TakeLast(5))));
        var directing = resumed.Elapsed;
        var next = await watcher.WaitForAsync(p => (string?)p["phase"] != "Question", Patience);
        var late = stopped.Elapsed - closes;
        output.WriteLine($"PostgreSQL restart: down {(resumedAt - stoppedAt).TotalMilliseconds:0} ms; a node directs again {directing.TotalMilliseconds:0} ms " +
            $"after its start was asked for; the window's close ({next["phase"]}) came {stopped.ElapsedMilliseconds} ms after the stop, " +
            $"{late.TotalMilliseconds:0} ms after it was due");

        var ended = await watcher.WaitForAsync(p => (string?)p["state"] == "ended", TimeSpan.FromSeconds(120));
        Assert.Null((string?)ended["note"]);
        await Task.Delay(500);
        var report = await ClusterProgramme.ReportAsync(bots);
        foreach (var bot in report["bots"]!.AsArray())
        {
            var phases = ClusterProgramme.PhasesOf(bot!);
            Assert.True(ClusterProgramme.Timeline.SequenceEqual(phases), $"{bot!["user"]} saw {string.Join(' ', phases)}");
        }
        ClusterProgramme.AssertCountedOnce(report, cluster.Database, before);
        // Answers given while PostgreSQL was away were acknowledged only once it was started again.
        var answers = report["answers"]!.AsArray().Select(a => a!.AsObject()).ToList();
        var held = answers.Where(a => (long)a["sentAt"]! > stoppedAt.ToUnixTimeMilliseconds() && (long)a["sentAt"]! < resumedAt.ToUnixTimeMilliseconds()).ToList();
        Assert.NotEmpty(held);
        Assert.All(held, a => Assert.True((long)a["ackedAt"]! >= resumedAt.ToUnixTimeMilliseconds(),
            $"{a["user"]}'s answer to {a["n"]} was acknowledged {resumedAt.ToUnixTimeMilliseconds() - (long)a["ackedAt"]!} ms before PostgreSQL was started"));
        foreach (var node in cluster.Nodes)
            output.WriteLine(string.Join('\n', node.Lines.Where(l => l.Contains("director:", StringComparison.Ordinal) || l.Contains("resumed", StringComparison.Ordinal)
                || l.Contains("failed", StringComparison.Ordinal) || l.Contains("store", StringComparison.Ordinal))));
    }
}
