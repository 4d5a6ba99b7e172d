using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Server.Accounts;
using Server.Home;
using Server.Seed;
using Server.Tests.Support;

namespace Server.Tests.Home;

/// <summary>"S_GTop10" and "getrank" through the real socket and the real Node client, and the operator's viewer route,
/// over the seeded SQLite file.</summary>
public sealed class LeaderboardTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Pass = ServerFixture.DemoPassword;

    private Task<NodeClient> ConnectAsync() => NodeClient.ConnectAsync(server.Host.RealtimeAddress.ToString());

    private static int _tells;

    private void AddViewer(string user, double score) =>
        Assert.Equal(InsertResult.Created, server.Host.Accounts.Create(new NewAccount(user, Role.Viewer, Pass, "مشاهد", 7,
            "0599" + Interlocked.Increment(ref _tells).ToString("D6"), user + "@example.com", true, score, "")));

    private static JsonObject Credentials(string user, string pass = Pass) => new() { ["user"] = user, ["pass"] = pass };

    private static async Task<string> RankAsync(NodeClient client, string user, string pass = Pass) =>
        (string)(await client.RequestAsync("getrank", Credentials(user, pass), "checkrank"))["r"]!;

    [Fact]
    public async Task The_leaderboard_lists_the_viewers_best_first_with_their_country_and_picture_names()
    {
        await using var client = await ConnectAsync();

        var top = await client.RequestAsync("S_GTop10", null, "CTop10");

        Assert.Equal("true", (string?)top["state"]);
        var places = Enumerable.Range(1, 5).Select(i => ((string?)top["name" + i], (string?)top["score" + i], (string?)top["country" + i])).ToArray();
        Assert.Equal([("sara", "1250", "3"), ("omar", "980", "7"), ("layla", "715", "12"), ("yousef", "430", "1"), ("huda", "120", "25")], places);
        // Picture names are the server's opaque ones: a leaderboard hands out no telephone number.
        Assert.All(Enumerable.Range(1, 5), i => Assert.True(Server.Pictures.PictureNames.IsOpaque((string?)top["picname" + i])));
        // Contestants are no viewers: whatever the other tests add, no contestant number takes a place.
        Assert.DoesNotContain(Enumerable.Range(1, 10).Select(i => (string?)top["name" + i]), n => n is not null && int.TryParse(n, out _));
    }

    [Fact]
    public async Task Equal_scores_rank_by_earlier_registration_and_the_rank_counts_from_one()
    {
        AddViewer("tie-first", 50);
        AddViewer("tie-second", 50);
        AddViewer("tie-third", 50);
        await using var client = await ConnectAsync();
        await client.RequestAsync("S_LoginF", Credentials("tie-second"), "CLoginF");

        var ranks = new[] { "sara", "tie-first", "tie-second", "tie-third" }.ToList();
        var seen = new List<string>();
        foreach (var user in ranks)
            seen.Add(await RankAsync(client, user));

        // Five seeded viewers score more than 50; the three ties follow them in the order they registered.
        Assert.Equal(["1", "6", "7", "8"], seen);
    }

    [Fact]
    public async Task The_operator_reads_a_viewer_s_score_and_the_same_rank_getrank_gives()
    {
        AddViewer("op-tie-first", 40);
        AddViewer("op-tie-second", 40);
        using var http = server.OperatorClient();
        await using var client = await ConnectAsync();
        async Task<(int Status, JsonNode? Body)> ViewerAsync(string query)
        {
            using var reply = await http.GetAsync("admin/viewer" + query);
            return ((int)reply.StatusCode, JsonNode.Parse(await reply.Content.ReadAsStringAsync()));
        }

        var ranks = new List<(long Rank, double Score)>();
        foreach (var user in DemoSeed.ViewerUsers.Concat(["op-tie-first", "op-tie-second"]))
        {
            var (status, body) = await ViewerAsync("?user=" + user);
            Assert.Equal(200, status);
            Assert.Equal(user, (string?)body!["user"]);
            ranks.Add(((long)body["rank"]!, (double)body["score"]!));
            Assert.Equal(ranks[^1].Rank.ToString(CultureInfo.InvariantCulture), await RankAsync(client, user));
        }

        Assert.Equal([1, 2, 3, 4, 5], ranks.Take(5).Select(r => r.Rank));
        Assert.Equal(ranks.Select(r => r.Score).OrderDescending(), ranks.Select(r => r.Score));
        Assert.Equal(ranks[5].Rank + 1, ranks[6].Rank);
        Assert.Equal(404, (await ViewerAsync("?user=nobody")).Status);
        Assert.Equal(404, (await ViewerAsync("?user=1")).Status); // a contestant has no viewer rank
        Assert.Equal(400, (await ViewerAsync("")).Status);
    }

    [Theory]
    [InlineData("sara", "wrong-password")]
    [InlineData("nobody-here", Pass)]
    [InlineData("3", Pass)]
    public async Task A_contestant_or_credentials_that_do_not_hold_get_no_rank(string user, string pass)
    {
        await using var client = await ConnectAsync();

        Assert.Equal(HomeEvents.NoRank, await RankAsync(client, user, pass));
    }

    [Fact]
    public void The_leaderboard_and_the_rank_read_the_index_not_the_table()
    {
        using var connection = new SqliteConnection($"Data Source={server.Folder["quiz.db"]}");
        connection.Open();
        string Plan(string sql)
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "EXPLAIN QUERY PLAN " + sql;
            cmd.Parameters.AddWithValue("$places", 10);
            cmd.Parameters.AddWithValue("$score", 50.0);
            cmd.Parameters.AddWithValue("$id", 3);
            using var r = cmd.ExecuteReader();
            var steps = new List<string>();
            while (r.Read())
                steps.Add(r.GetString(3));
            return string.Join("; ", steps);
        }

        foreach (var sql in new[] { SqliteAccountStore.TopViewersQuery, SqliteAccountStore.ViewersBeforeQuery })
        {
            var plan = Plan(sql);
            Assert.Contains("accounts_viewer_order", plan);
            Assert.DoesNotContain("SCAN accounts", plan);
            Assert.DoesNotContain("TEMP B-TREE", plan);
        }
    }
}
