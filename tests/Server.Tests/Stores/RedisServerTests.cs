using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Server.Accounts;
using Server.Seed;
using Server.Tests.Programme.Support;
using Server.Tests.Support;
using StackExchange.Redis;

namespace Server.Tests.Stores;

/// <summary>The built server with --redis: real socket.io-client bots answer a programme, and the leaderboard and
/// the ranks it gives are the store's order, out of the Redis index that followed every committed answer.</summary>
public sealed class RedisServerTests
{
    private const string Password = "redis-pass";

    [Fact]
    public async Task A_programme_s_answers_reach_the_redis_leaderboard_and_its_replies_follow_the_store_s_order()
    {
        using var redis = RedisServer.Start();
        using var folder = new TempFolder();
        await using var server = await ServerProcess.StartAsync(folder,
            ["--redis", redis.ConnectionString, "--seed", "--demo-password", Password, "--pace", "0.05", "--pbkdf2-iterations", "10000"]);
        Assert.Contains(server.Lines, l => l.StartsWith("indexes: Redis 127.0.0.1:", StringComparison.Ordinal));

        var acknowledged = await PlayUntilAnswersAreInAsync(server);
        Assert.NotEmpty(acknowledged);
        Assert.Contains(server.Lines, l => l.StartsWith("leaderboard: Redis index built from ", StringComparison.Ordinal));

        // The bots are gone; an answer still on its way may commit late, so the store is read before and after the
        // replies, and they are compared while it stood still.
        await using var client = await NodeClient.ConnectAsync(server.RealtimeUrl);
        for (var attempt = 1; ; attempt++)
        {
            var order = StoreOrder(folder["quiz.db"]);
            var held = await HeldAsync(redis);
            var top = await client.RequestAsync("S_GTop10", null, "CTop10");
            var ranks = new List<string?>();
            foreach (var user in DemoSeed.ViewerUsers)
                ranks.Add((string?)(await client.RequestAsync("getrank", new JsonObject { ["user"] = user, ["pass"] = Password }, "checkrank"))["r"]);
            if (!StoreOrder(folder["quiz.db"]).SequenceEqual(order) && attempt < 5)
                continue;

            // Redis holds each viewer's stored score, in the store's order.
            Assert.Equal(order.Select(v => (v.Id, v.Score)), held);
            Assert.Contains(order, v => DemoSeed.ViewerUsers.Contains(v.User) && acknowledged.Any(a => (string)a["user"]! == v.User));
            Assert.Equal(order.Take(10).Select(v => v.User), Enumerable.Range(1, 10).Select(i => (string?)top["name" + i]).TakeWhile(n => n is not null));
            Assert.Equal(DemoSeed.ViewerUsers.Select(u => (order.FindIndex(v => v.User == u) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), ranks);
            break;
        }
        Assert.DoesNotContain(server.Lines, l => l.Contains("Redis lost", StringComparison.Ordinal));
    }

    /// <summary>The demo's viewers and the contestants answer as bots until match 2 has answers acknowledged; then
    /// the bots stop and their acknowledged answers are returned.</summary>
    private static async Task<List<JsonObject>> PlayUntilAnswersAreInAsync(ServerProcess server)
    {
        using var admin = new OperatorClient(server);
        var config = new JsonObject
        {
            ["password"] = Password,
            ["viewers"] = new JsonArray([.. DemoSeed.ViewerUsers.Select(u => (JsonNode)u)]),
            ["contestants"] = new JsonArray([.. Enumerable.Range(1, 16).Select(k => (JsonNode)k)]),
            ["openMs"] = 6700 * 0.05,
            ["spreadMs"] = 600,
            ["resendMs"] = 3500 * 0.05,
        };
        JsonNode report;
        using (var bots = NodeProcess.Start("tests/Server.Tests/Programme/peers/bots.mjs", server.RealtimeUrl, config.ToJsonString()))
        {
            await bots.NextLineAsync(l => l.Contains("\"ready\"", StringComparison.Ordinal), "ready");
            var start = DateTimeOffset.UtcNow.AddHours(1).ToString("yyyy-MM-ddTHH:mm:ssZ");
            await admin.PostAsync("admin/programme", $$"""{"format":"L","start":"{{start}}","questionsPerMatch":2,"breakSeconds":0}""");
            await admin.PostAsync("admin/programme/start");
            await admin.WaitForAsync(p => (int)p["match"]! == 2 && (string?)p["phase"] == "Question" && (int)p["acknowledged"]! > 0);
            await bots.WriteLineAsync("report");
            report = JsonNode.Parse(await bots.NextLineAsync(l => l.Contains("\"report\"", StringComparison.Ordinal), "report"))!;
        }
        // No more phases: a "getrank" with a viewer's credentials logs its connection in, and a programme still on air
        // would then send it the phase events between the replies. Answers still on their way when the bots ended
        // are committed within a batch or two.
        await admin.PostAsync("admin/programme/stop");
        await Task.Delay(500);
        return [.. report["answers"]!.AsArray().Select(a => a!.AsObject()).Where(a => (bool)a["acked"]!)];
    }

    private static async Task<List<(long, double)>> HeldAsync(RedisServer redis)
    {
        using var direct = await ConnectionMultiplexer.ConnectAsync(redis.ConnectionString);
        return [.. (await direct.GetDatabase().SortedSetRangeByRankWithScoresAsync(RedisLeaderboardIndex.Set, order: Order.Descending))
            .Select(e => (LeaderboardMember.IdOf(e.Element)!.Value, e.Score))];
    }

    private static List<(long Id, string User, double Score)> StoreOrder(string file)
    {
        using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=false");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = "SELECT id, user, score FROM accounts WHERE role = 'v' ORDER BY score DESC, id";
        using var r = cmd.ExecuteReader();
        var order = new List<(long, string, double)>();
        while (r.Read())
            order.Add((r.GetInt64(0), r.GetString(1), r.GetDouble(2)));
        return order;
    }
}
