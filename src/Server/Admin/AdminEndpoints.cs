using System.Text.Json.Nodes;
using Protocol;
using Server.Accounts;
using Server.Events;

namespace Server.Admin;

/// <summary>The operator API's own routes. Its listener is bound to loopback only, and <see cref="OperatorGuard"/>
/// stands in front of every route.</summary>
public static class AdminEndpoints
{
    /// <param name="programme">The programme's part of the status.</param>
    /// <param name="nodes">Every live node of the cluster, or this server alone.</param>
    public static void Map(WebApplication app, IConnections connections, IAudience audience, SessionRegistry sessions, AccountService accounts,
        Func<JsonObject> programme, NodeStatus nodes)
    {
        app.MapGet("/admin/status", async () =>
        {
            var status = Status(connections, sessions, accounts, programme);
            status["nodes"] = await nodes.AllAsync();
            return OperatorJson.Json(status);
        });
        // Asks every logged-in contestant's client to confirm it is there; the answers refresh "seen" in the status.
        app.MapPost("/admin/checkonline", async () =>
        {
            var sent = audience.Send(Audience.Contestants, ToClient.checkonline, new JsonObject());
            // In a cluster every node delivers to its own contestants after the send: the count is theirs, as their
            // heartbeats give it.
            var asked = nodes.Clustered ? (await nodes.AllAsync()).Sum(n => NodeStatus.Count(n!, "contestants")) : sent;
            return OperatorJson.Json(new JsonObject { ["asked"] = asked });
        });
    }

    public static JsonObject Status(IConnections connections, SessionRegistry sessions, AccountService accounts, Func<JsonObject> programme)
    {
        var all = sessions.All;
        var contestants = new JsonArray();
        foreach (var s in all.Where(s => s.Role == Role.Contestant).OrderBy(s => int.TryParse(s.User, out var n) ? n : int.MaxValue))
            contestants.Add(new JsonObject { ["user"] = s.User, ["seen"] = s.Seen.ToString("O") });
        return new JsonObject
        {
            ["connected"] = connections.Count,
            ["viewers"] = all.Count(s => s.Role == Role.Viewer),
            ["contestants"] = contestants,
            // Slow password hashes computed since the start: logins, checks the cache could not answer, new passwords.
            ["passwordHashes"] = accounts.SlowHashes,
            ["programme"] = programme(),
        };
    }
}
