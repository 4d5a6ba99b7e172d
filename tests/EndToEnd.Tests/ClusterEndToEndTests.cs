using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// The window against three programme servers behind HAProxy, as ./run --cluster 3 runs them: a viewer plays and is
/// credited wherever his connection lands, and when the node that holds it dies he goes on through HAProxy on
/// another one without logging in again.
/// </summary>
public sealed class ClusterEndToEndTests(ITestOutputHelper output) : LiveProgrammeTest<ClusterServer>(() => ClusterServer.Start(3))
{
    private const string Viewer = "sara";

    [Fact]
    public void The_window_plays_on_another_node_once_its_node_is_killed_and_every_answer_is_credited()
    {
        LogInAsViewer(Viewer);
        // Scheduled, then started at once by the operator through the admin address, whichever node directs.
        ScheduleOneQuestionProgramme("L", breakSeconds: 15);
        Server.PostOperator("admin/programme/start", new { });
        var credited = PlayDuel(1, Viewer);
        Assert.True(credited > 0, $"the first answer was not credited: {credited}");
        Until(() => Scene() == "menu", "home after the first duel", 30);
        Shot("e2e-cluster-1-home-after-duel-1");

        string? holder = null;
        Until(() => (holder = NodeHoldingTheViewer()) is not null, "a node's status holds the viewer", 10);
        var directed = Director() == holder;
        var watch = Stopwatch.StartNew();
        Server.Kill(holder!);
        Until(() => Connections() == 2, $"the client reconnects through HAProxy once {holder} is killed", 30);
        var reconnected = watch.Elapsed;
        string? successor = null;
        Until(() => (successor = NodeHoldingTheViewer()) is { } now && now != holder, "another node holds the viewer", 15);
        output.WriteLine($"killed {holder} ({(directed ? "the director" : "a follower")}); the window connected again in " +
            $"{reconnected.TotalSeconds:0.0} s and {successor} held it after {watch.Elapsed.TotalSeconds:0.0} s; {Director()} directs");
        Until(() => Read("Canvas/Checkspeed/connected").GetProperty("opacity").GetSingle() == 1, "the connected indicator is back", 10);

        var before = credited;
        credited = PlayDuel(2, Viewer);
        Assert.True(credited > before, $"the answer on {successor} earned nothing ({before} then {credited})");
        Shot("e2e-cluster-2-duel-2-results");
        Assert.Single(Regex.Matches(Server.Output, $"viewer {Viewer} logged in"));
    }

    private string? Director()
    {
        using var status = Server.Status();
        return status.RootElement.GetProperty("nodes").EnumerateArray()
            .Where(n => n.GetProperty("director").GetBoolean()).Select(n => n.GetProperty("id").GetString()).SingleOrDefault();
    }

    /// <summary>The one node whose status has a logged-in viewer, or null while none or several do.</summary>
    private string? NodeHoldingTheViewer()
    {
        using var status = Server.Status();
        var holding = status.RootElement.GetProperty("nodes").EnumerateArray()
            .Where(n => n.GetProperty("viewers").GetInt32() > 0).Select(n => n.GetProperty("id").GetString()).ToList();
        return holding.Count == 1 ? holding[0] : null;
    }
}
