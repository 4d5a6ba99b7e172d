using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Server.Accounts;
using Server.Tests.Programme.Support;

namespace Server.Tests.Programme;

/// <summary>A short team-format programme through the real server with real socket.io-client peers: sixteen
/// contestants and two hundred viewers as bots. Every answer is acknowledged, and the scores in the database are the
/// ones this test computes on its own from the answers stored and the question bank.</summary>
public sealed class RealClientsTests(ProgrammeServer server) : IClassFixture<ProgrammeServer>
{
    private const int Viewers = 200;
    private const int QuestionsPerMatch = 2;
    private const double WindowMs = 20_000 * 0.05;

    [Fact]
    public async Task Sixteen_contestants_and_two_hundred_viewers_play_a_programme_to_its_end()
    {
        var names = Enumerable.Range(1, Viewers).Select(i => "bot" + i).ToArray();
        foreach (var name in names)
            server.Host.Accounts.Create(new NewAccount(name, Role.Viewer, ProgrammeServer.DemoPassword, "مشاهد " + name, 7, "07" + name, name + "@example.com",
                true, 0, "pic" + name));
        var config = new JsonObject
        {
            ["password"] = ProgrammeServer.DemoPassword,
            ["viewers"] = new JsonArray([.. names.Select(n => (JsonNode)n)]),
            ["contestants"] = new JsonArray([.. Enumerable.Range(1, 16).Select(k => (JsonNode)k)]),
            // The window opens 6.7 s (times the pace) after "StartInGame" at the earliest; answers come over the first 60 %.
            ["openMs"] = 6700 * 0.05,
            ["spreadMs"] = WindowMs * 0.6,
            ["resendMs"] = 3500 * 0.05,
        };
        using var bots = NodeProcess.Start("tests/Server.Tests/Programme/peers/bots.mjs", server.Host.RealtimeAddress.ToString(), config.ToJsonString());
        await bots.NextLineAsync(l => l.Contains("\"ready\"", StringComparison.Ordinal), "ready");

        await server.ScheduleAsync("L", QuestionsPerMatch);
        Assert.Equal(200, (await server.PostAsync("admin/programme/start")).Status);
        var ended = await server.WaitForAsync(p => (string?)p["state"] == "ended", seconds: 90);
        Assert.DoesNotContain((JsonObject)ended["refused"]!, c => c.Key is not ("resent" or "choiceIgnored" or "scoreMismatch"));

        await bots.WriteLineAsync("report 3");
        var report = JsonNode.Parse(await bots.NextLineAsync(l => l.Contains("\"report\"", StringComparison.Ordinal), "report"))!;
        var sent = report["answers"]!.AsArray().Select(a => a!.AsObject()).ToArray();
        Assert.Equal(Viewers * 3 * QuestionsPerMatch + 8 * 3 * QuestionsPerMatch, sent.Length);
        Assert.All(sent, a => Assert.True((bool)a["acked"]!, $"{a["user"]}'s answer to {a["n"]} was not acknowledged"));

        var stored = Stored();
        Assert.Equal(sent.Length, stored.Count);
        foreach (var a in sent)
        {
            var row = stored[((string)a["user"]!, (string)a["n"]!)];
            Assert.Equal((int)a["a"]!, row.Answer);
            if (!row.Contestant)
            {
                // The server never credits more time than the bot itself had left when it sent.
                var botLeft = 20 * (1 - ((double)a["sentAt"]! - (double)a["openAt"]!) / WindowMs);
                Assert.InRange(row.TimeLeft, botLeft - 4, botLeft + 0.05);
            }
        }

        var bank = server.Host.Programme.Questions;
        var expected = new Dictionary<string, double>();
        foreach (var row in stored.Values.Where(r => !r.Contestant))
        {
            var q = bank.Find(row.QuestionId)!;
            float t = row.TimeLeft, s = q.Points;
            expected[row.User] = expected.GetValueOrDefault(row.User) + (row.Answer == q.Right ? t * s / 20f * 0.3f + s * 0.7f : 0f);
        }
        foreach (var name in names)
            Assert.Equal(expected[name], server.Host.Programme.Store.ViewerScore(name)!.Value, 3);

        // The team results the viewers were shown at the end, against the contestants' answers stored.
        var end = report["ends"]!.AsArray().Last()!.AsObject();
        var questions = stored.Values.GroupBy(r => r.Question).OrderBy(g => g.Min(r => r.Id)).Select(g => g.Key).ToArray();
        int[] winners = [0, 0, 0];
        for (var match = 1; match <= 3; match++)
        {
            var (side1, side2) = match switch { 1 => (1, 2), 2 => (3, 4), _ => (winners[0], winners[1]) };
            var rows = stored.Values.Where(r => r.Contestant && questions.Skip((match - 1) * QuestionsPerMatch).Take(QuestionsPerMatch).Contains(r.Question)).ToArray();
            int Points(int team) => rows.Where(r => (int.Parse(r.User) - 1) / 4 + 1 == team && r.Answer == bank.Find(r.QuestionId)!.Right)
                .Sum(r => bank.Find(r.QuestionId)!.Points);
            double Seconds(int team) => rows.Where(r => (int.Parse(r.User) - 1) / 4 + 1 == team).Sum(r => 20 - r.TimeLeft);
            Assert.Equal(Points(side1), int.Parse(end["SP1N" + match]!.ToString()));
            Assert.Equal(Points(side2), int.Parse(end["SP2N" + match]!.ToString()));
            winners[match - 1] = Points(side1) != Points(side2) ? (Points(side1) > Points(side2) ? side1 : side2)
                : Seconds(side2) < Seconds(side1) ? side2 : side1;
            Assert.Equal(winners[match - 1], int.Parse(end["WIN" + match]!.ToString()));
        }
        Assert.Equal([1, 3], winners[..2]);
        await bots.CloseInputAsync(TimeSpan.FromSeconds(5));
    }

    private sealed record Row(long Id, string User, string Question, int QuestionId, bool Contestant, int Answer, float TimeLeft);

    private Dictionary<(string User, string Question), Row> Stored()
    {
        using var connection = new SqliteConnection($"Data Source={server.Folder["quiz.db"]}");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT id, user, question, question_id, contestant, answer, time_left FROM programme_answers";
        using var r = cmd.ExecuteReader();
        var rows = new Dictionary<(string, string), Row>();
        while (r.Read())
            rows.Add((r.GetString(1), r.GetString(2)), new Row(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt64(4) != 0,
                r.GetInt32(5), (float)r.GetDouble(6)));
        return rows;
    }
}
