using System.Text.Json.Nodes;
using Npgsql;
using Server.Seed;
using TestSupport;

namespace Server.Tests.Cluster;

/// <summary>A three-match team programme played by the socket.io-client bots of peers/node-bots.mjs, and what every
/// such run must show: each bot's phases in the programme's order, every answer acknowledged and stored once as
/// given, every viewer credited once per answer and every contestant's answer revealed as he gave it.</summary>
internal static class ClusterProgramme
{
    public const string Password = "cluster-pass";

    /// <summary>The phase events of a two-question match as a bot sees them, by kind; the team format plays three.</summary>
    public static readonly string[] Match = ["StartVSStart", "quesp", "StartLoadingStart", "StartInGame", "CheckAnswer", "StartInGameEnd",
        "quesp", "StartLoadingStart", "StartInGame", "CheckAnswer", "StartInGameEnd", "StartVSEnd", "StartEndGame"];

    public static readonly string[] Timeline = [.. Match, .. Match, .. Match];

    public static string[] SeedArgs => ["--seed", "--demo-password", Password];

    public static string[] NodeArgs(double pace) =>
        ["--pace", pace.ToString(System.Globalization.CultureInfo.InvariantCulture), "--pbkdf2-iterations", "10000"];

    /// <summary>The bots' configuration: the demo's viewers and all sixteen contestants, answering some time into
    /// each window and resending until acknowledged.</summary>
    public static JsonObject Bots(IEnumerable<string> urls, double pace, IEnumerable<string>? viewers = null) => new()
    {
        ["urls"] = new JsonArray([.. urls.Select(u => (JsonNode)u)]),
        ["password"] = Password,
        ["viewers"] = new JsonArray([.. (viewers ?? DemoSeed.ViewerUsers).Select(u => (JsonNode)u)]),
        ["contestants"] = new JsonArray([.. Enumerable.Range(1, 16).Select(k => (JsonNode)k)]),
        ["openMs"] = 6700 * pace,
        ["spreadMs"] = 600,
        ["resendMs"] = 3500 * pace,
    };

    public static NodeProcess StartBots(JsonObject config) => NodeProcess.Start("tests/Server.Tests/Cluster/peers/node-bots.mjs", config.ToJsonString());

    public static async Task ReadyAsync(NodeProcess bots) =>
        await bots.NextLineAsync(l => l.Contains("\"ready\"", StringComparison.Ordinal), "ready", TimeSpan.FromSeconds(60));

    /// <summary>Schedules a team programme of two questions a match with no breaks, and starts it.</summary>
    public static async Task StartAsync(Support.OperatorClient admin)
    {
        var start = DateTimeOffset.UtcNow.AddHours(1).ToString("yyyy-MM-ddTHH:mm:ssZ");
        await admin.PostAsync("admin/programme", $$"""{"format":"L","start":"{{start}}","questionsPerMatch":2,"breakSeconds":0}""");
        await admin.PostAsync("admin/programme/start");
    }

    public static async Task<JsonNode> ReportAsync(NodeProcess bots)
    {
        await bots.WriteLineAsync("report");
        return JsonNode.Parse(await bots.NextLineAsync(l => l.Contains("\"report\"", StringComparison.Ordinal), "report"))!;
    }

    public static string[] PhasesOf(JsonNode bot) => [.. bot["phases"]!.AsArray().Select(p => (string)p![0]!)];

    /// <summary>The timeline's event for a phase as the status names it.</summary>
    public static string EventOf(JsonObject programme) => (string?)programme["phase"] switch
    {
        "Opening" => "StartVSStart",
        "Choosing" => "quesp",
        "Loading" => "StartLoadingStart",
        "Question" or "Closing" => "StartInGame",
        "Reveal" => "CheckAnswer",
        "Results" => "StartInGameEnd",
        "DuelResults" => "StartVSEnd",
        "Break" => "StartEndGame",
        var other => $"(no event for {other})",
    };

    public static async Task<bool> WaitForAsync(Func<bool> condition, TimeSpan patience)
    {
        var until = DateTime.UtcNow + patience;
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                return false;
            await Task.Delay(20);
        }
        return true;
    }

    public static Dictionary<string, double> Scores(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var cmd = new NpgsqlCommand("SELECT \"user\", score FROM accounts WHERE role = 'v'", connection);
        using var r = cmd.ExecuteReader();
        var scores = new Dictionary<string, double>();
        while (r.Read())
            scores[r.GetString(0)] = Convert.ToDouble(r.GetValue(1));
        return scores;
    }

    public static List<(string User, string Question, int Answer, float Points)> Stored(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var cmd = new NpgsqlCommand("SELECT \"user\", question, answer, points FROM programme_answers", connection);
        using var r = cmd.ExecuteReader();
        var rows = new List<(string, string, int, float)>();
        while (r.Read())
            rows.Add((r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetFloat(3)));
        return rows;
    }

    /// <summary>Every answer a bot gave was acknowledged and is stored once as given; each viewer's score rose by
    /// exactly the points of his stored answers; each contestant's answer the reveal showed is the one he gave.</summary>
    public static void AssertCountedOnce(JsonNode report, string connectionString, Dictionary<string, double> before)
    {
        var stored = Stored(connectionString);
        var answers = report["answers"]!.AsArray().Select(a => a!.AsObject()).ToList();
        Assert.All(answers, a => Assert.True((bool)a["acked"]!, $"{a["user"]} got no acknowledgement for {a["n"]}"));
        Assert.Equal(answers.Count, stored.Count);
        Assert.All(answers, a => Assert.Contains(((string)a["user"]!, (string)a["n"]!, (int)a["a"]!), stored.Select(s => (s.User, s.Question, s.Answer))));
        var after = Scores(connectionString);
        var viewers = report["bots"]!.AsArray().Select(b => (string)b!["user"]!).Where(before.ContainsKey).ToList();
        Assert.All(viewers, v => Assert.Equal(before[v] + stored.Where(s => s.User == v).Sum(s => (double)s.Points), after[v], 3));
        Assert.Contains(stored, s => s.Points > 0);
        var revealed = answers.Where(a => a["revealed"] is not null).ToList();
        Assert.All(revealed, a => Assert.True((int)a["revealed"]! == (int)a["a"]!,
            $"contestant {a["user"]} answered {a["a"]} to {a["n"]}; the reveal showed {a["revealed"]}"));
    }
}
