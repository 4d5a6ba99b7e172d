using System.Text.Json.Nodes;
using Protocol;
using Server.Admin;
using Server.Home;
using Server.Programme.Director;

namespace Server.Console;

/// <summary>One node as the live view lists it, from its heartbeat: its counts, what it refused by cause and the user
/// names of its contestants.</summary>
public sealed record NodeLine(string Id, long Pid, long Connections, long Viewers, long Contestants, long Received, long Acknowledged, bool Director,
    IReadOnlyDictionary<string, long> Refused, IReadOnlyList<string> ContestantUsers)
{
    public static NodeLine Of(JsonNode node)
    {
        long N(string field) => NodeStatus.Count(node, field);
        var causes = node["refused"] as JsonObject ?? [];
        var refused = causes.ToDictionary(c => c.Key, c => NodeStatus.Count(causes, c.Key));
        var users = (node["contestantUsers"] as JsonArray ?? []).Select(u => u?.GetValueKind() == System.Text.Json.JsonValueKind.String ? (string)u! : null)
            .OfType<string>().ToArray();
        return new((string?)node["id"] ?? "?", N("pid"), N("connections"), N("viewers"), N("contestants"), N("received"), N("acknowledged"),
            (bool?)node["director"] ?? false, refused, users);
    }

    /// <summary>What every node refused, cause by cause.</summary>
    public static IReadOnlyDictionary<string, long> RefusedOf(IEnumerable<NodeLine> nodes) =>
        new SortedDictionary<string, long>(nodes.SelectMany(n => n.Refused).GroupBy(c => c.Key).ToDictionary(g => g.Key, g => g.Sum(c => c.Value)));
}

/// <summary>The on-air picture the console shows each second, read in one go from the director (or, on a node that
/// does not direct, its copy of the director's run), the nodes' heartbeats and the leaderboard. The connections,
/// viewers, contestants by team and what was refused are those of every node.</summary>
public sealed record LiveView(
    ProgrammeView Programme,
    double? SecondsLeft,
    int[] Split,
    int[] PerSecond,
    IReadOnlyDictionary<string, long> Refused,
    long Connected,
    long Viewers,
    long Contestants,
    IReadOnlyList<(string Team, int Online)> Teams,
    IReadOnlyList<NodeLine> Nodes,
    IReadOnlyList<LeaderboardPlace> Top)
{
    public static async Task<LiveView> ReadAsync(ConsoleContext console)
    {
        var nodes = (await console.Nodes.AllAsync()).Select(n => NodeLine.Of(n!)).ToArray();
        var director = console.Programme.Director;
        var view = director.View();
        var now = console.Time.GetUtcNow();
        var teams = nodes.SelectMany(n => n.ContestantUsers)
            .GroupBy(user => view.Plan?.Format is { } f && !ProgrammeFormat.IsTeams(f) ? "contestants" : TeamName(user))
            .OrderBy(g => g.Key)
            .Select(g => (g.Key, g.Count()))
            .ToArray();
        return new LiveView(view, director.PhaseDue is { } due ? Math.Max(0, (due - now).TotalSeconds) : null, director.AnswerSplit(),
            console.Rate.Last(), NodeLine.RefusedOf(nodes), nodes.Sum(n => n.Connections), nodes.Sum(n => n.Viewers), nodes.Sum(n => n.Contestants),
            teams, nodes, console.Home.Leaderboard.Top());
    }

    private static string TeamName(string user) => TeamFormat.TeamOfUserName(user) is { } team ? $"team {team}" : "other";
}
