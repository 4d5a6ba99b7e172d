using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Npgsql;
using Server.Accounts;
using Server.Hosting;
using Server.Tests.Support;
using TestSupport;
using Xunit.Abstractions;

namespace Server.Tests.Cluster;

/// <summary>300 viewers and the sixteen contestants, spread by HAProxy over three nodes on WebSocket and on
/// long-polling, play a whole team programme; then the same bots, with the same script, play it on one server alone.
/// Every viewer sees every phase in order on the cluster, and is credited as the one server credits him.</summary>
[Collection(ClusterCollection.Name)]
[Trait("Category", "Load")]
public sealed class ProxyProgrammeTests(ITestOutputHelper output)
{
    private const double Pace = 0.2;
    private const int Viewers = 300;

    /// <summary>How far the time left the cluster credits may stand from the one server's, in the rule's 20 seconds,
    /// beside the answer's own way to the server. The bots answer at the same moment after the question reached them
    /// and the server times the answer from the question's sending to the answer's arrival, so what differs is how long
    /// each took: the question's way out (the bus, HAProxy's TLS) is bounded by this, 0.3 s of the 4-second window at
    /// this pace; the answer's way in is bounded by its round trip as the bot saw it (long-polling through HAProxy
    /// takes a few hundred milliseconds under this load), added answer by answer.</summary>
    private const float TimeLeftTolerance = 1.5f;

    /// <summary>The rule's seconds one real millisecond is worth at this pace.</summary>
    private const double RuleSecondsPerMs = 20.0 / (20_000 * Pace);

    private static readonly string[] Names = [.. Enumerable.Range(1, Viewers).Select(i => $"watcher{i:000}")];

    [Fact]
    public async Task Three_hundred_viewers_through_HAProxy_play_a_programme_scored_as_one_server_scores_it()
    {
        Dictionary<(string User, int Match, int Question), Answer> cluster;
        await using (var nodes = await ClusterProcess.StartAsync(3, ClusterProgramme.SeedArgs, ClusterProgramme.NodeArgs(Pace)))
        {
            var accounts = new PostgresAccountStore(new PostgresDatabase(nodes.Database));
            AddViewers(accounts);
            var up = await nodes.WaitForStatesAsync("realtime", s => s.Count == 3 && s.Values.All(v => v == "UP"), TimeSpan.FromSeconds(30));
            Assert.All(up.Values, v => Assert.Equal("UP", v));
            using var admin = new OperatorClient(nodes.Haproxy.AdminUrl, nodes.OperatorToken);
            var config = Config([nodes.Haproxy.RealtimeUrl]);
            config["ca"] = nodes.CertificateFile;
            var before = ClusterProgramme.Scores(nodes.Database);
            var report = await PlayAsync(admin, config);
            ClusterProgramme.AssertCountedOnce(report, nodes.Database, before);
            // HAProxy spread them: every node took answers.
            var status = await admin.StatusAsync();
            Assert.All(status["nodes"]!.AsArray(), n => Assert.True((int)n!["received"]! > 0, $"{n["id"]} took no answer"));
            cluster = Credited(report, StoredPostgres(nodes.Database));
        }

        Dictionary<(string User, int Match, int Question), Answer> alone;
        await using (var server = await ServerProcess.StartAsync([.. ClusterProgramme.SeedArgs, .. ClusterProgramme.NodeArgs(Pace)]))
        {
            AddViewers(new SqliteAccountStore(new Database(server.Folder["quiz.db"], Database.DefaultBusyTimeout)));
            using var admin = new OperatorClient(server);
            var report = await PlayAsync(admin, Config([server.RealtimeUrl]));
            alone = Credited(report, StoredSqlite(server.Folder["quiz.db"]));
        }

        Assert.Equal(Viewers * 6, cluster.Count);
        Assert.Equal(cluster.Keys.Order(), alone.Keys.Order());
        var gaps = cluster.Select(c => (c.Key, Gap: c.Value.TimeLeft - alone[c.Key].TimeLeft)).ToList();
        // Kept in the output: how the cluster's timing stands beside one server's, question by question.
        foreach (var slot in gaps.GroupBy(g => (g.Key.Match, g.Key.Question)))
            output.WriteLine($"match {slot.Key.Match} question {slot.Key.Question}: time left on the cluster minus one server's: " +
                $"mean {slot.Average(g => g.Gap):0.00} s, from {slot.Min(g => g.Gap):0.00} to {slot.Max(g => g.Gap):0.00} (of the rule's 20)");
        foreach (var node in cluster.GroupBy(c => c.Value.Via))
            output.WriteLine($"via {node.Key}: mean {node.Average(c => c.Value.TimeLeft - alone[c.Key].TimeLeft):0.00} s over {node.Count()} answers");
        foreach (var transport in cluster.GroupBy(c => c.Value.Transport))
            output.WriteLine($"on {transport.Key}: mean {transport.Average(c => c.Value.TimeLeft - alone[c.Key].TimeLeft):0.00} s, " +
                $"answer round trip mean {transport.Average(c => c.Value.RoundTripMs):0} ms, longest {transport.Max(c => c.Value.RoundTripMs)} ms");
        foreach (var (key, here) in cluster)
        {
            var there = alone[key];
            Assert.True(here.Right == there.Right, $"{key}: right {here.Right} on the cluster, {there.Right} on one server");
            var tolerance = TimeLeftTolerance + Math.Max(here.RoundTripMs, there.RoundTripMs) * RuleSecondsPerMs;
            Assert.True(Math.Abs(here.TimeLeft - there.TimeLeft) <= tolerance, $"{key}: {here.TimeLeft:0.00} s left on the cluster, " +
                $"{there.TimeLeft:0.00} s on one server; round trips {here.RoundTripMs} and {there.RoundTripMs} ms, on {here.Transport}");
            // A right answer's points follow from its time left by the rule: within the same tolerance of its speed share.
            Assert.Equal(here.Share, there.Share, tolerance / 20 * 0.3 + 1e-4);
        }
    }

    /// <summary>Plays the programme to the bots and checks each saw every phase in order; the bots' report.</summary>
    private static async Task<JsonNode> PlayAsync(OperatorClient admin, JsonObject config)
    {
        using var bots = ClusterProgramme.StartBots(config);
        await ClusterProgramme.ReadyAsync(bots);
        await ClusterProgramme.StartAsync(admin);
        var ended = await admin.WaitForAsync(p => (string?)p["state"] == "ended", TimeSpan.FromSeconds(180));
        Assert.Null((string?)ended["note"]);
        await Task.Delay(500);
        var report = await ClusterProgramme.ReportAsync(bots);
        foreach (var bot in report["bots"]!.AsArray())
        {
            var phases = ClusterProgramme.PhasesOf(bot!);
            Assert.True(ClusterProgramme.Timeline.SequenceEqual(phases), $"{bot!["user"]} saw {string.Join(' ', phases)}");
        }
        return report;
    }

    /// <summary>Each viewer's stored answers by match and question in it.</summary>
    private static Dictionary<(string User, int Match, int Question), Answer> Credited(JsonNode report,
        IEnumerable<(string User, string Question, float TimeLeft, float Points)> stored)
    {
        var slots = report["answers"]!.AsArray().Select(a => a!.AsObject()).Where(a => Names.Contains((string)a["user"]!))
            .ToDictionary(a => ((string)a["user"]!, (string)a["n"]!), a => a);
        return stored.Where(s => slots.ContainsKey((s.User, s.Question))).ToDictionary(
            s => (s.User, (int)slots[(s.User, s.Question)]["m"]!, (int)slots[(s.User, s.Question)]["nqm"]!),
            s =>
            {
                var bot = slots[(s.User, s.Question)];
                return new Answer(s.Points > 0, s.TimeLeft, s.Points / (int)bot["sq"]!, (string)bot["via"]!, (string)bot["transport"]!,
                    (long)bot["ackedAt"]! - (long)bot["sentAt"]!);
            });
    }

    private static List<(string, string, float, float)> StoredPostgres(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var cmd = new NpgsqlCommand("SELECT \"user\", question, time_left, points FROM programme_answers", connection);
        return Rows(cmd.ExecuteReader());
    }

    private static List<(string, string, float, float)> StoredSqlite(string path)
    {
        using var connection = new SqliteConnection($"Data Source={path};Mode=ReadOnly");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT user, question, time_left, points FROM programme_answers";
        return Rows(cmd.ExecuteReader());
    }

    private static List<(string, string, float, float)> Rows(System.Data.Common.DbDataReader reader)
    {
        using (reader)
        {
            var rows = new List<(string, string, float, float)>();
            while (reader.Read())
                rows.Add((reader.GetString(0), reader.GetString(1), Convert.ToSingle(reader.GetValue(2)), Convert.ToSingle(reader.GetValue(3))));
            return rows;
        }
    }

    private sealed record Answer(bool Right, float TimeLeft, double Share, string Via, string Transport, long RoundTripMs);

    private static JsonObject Config(string[] urls)
    {
        var config = ClusterProgramme.Bots(urls, Pace, Names);
        config["polling"] = true;
        config["scripted"] = true;
        return config;
    }

    private static void AddViewers(IAccountStore store)
    {
        var hash = new PasswordHasher(10_000).Hash(ClusterProgramme.Password);
        foreach (var (name, i) in Names.Select((n, i) => (n, i)))
            store.Insert(new NewAccount(name, Role.Viewer, ClusterProgramme.Password, "مشاهد " + i, i % 64, "06" + i.ToString("000"), $"{name}@example.com",
                true, 0, "w" + i), hash, DateTimeOffset.UtcNow);
    }
}
