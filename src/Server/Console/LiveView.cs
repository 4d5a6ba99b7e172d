using System.Text.Json.Nodes;
using Protocol;
using Server.Accounts;
using Server.Admin;
using Server.Home;
using Server.Programme.Director;

namespace Server.Console;

/// <summary>One node as the live view lists it, from its heartbeat.</summary>
public sealed record NodeLine(string Id, long Pid, long Connections, long Viewers, long Contestants, long Received, long Acknowledged, bool Director)
{
    public static NodeLine Of(JsonNode node)
    {
        long N(string field) => NodeStatus.Count(node, field);
        return new((string?)node["id"] ?? "?", N("pid"), N("connections"), N("viewers"), N("contestants"), N("received"), N("acknowledged"),
            (bool?)node["director"] ?? false);
    }
}

/// <summary>The on-air picture the console shows each second, read in one go from the director (or, on a node that
/// does not direct, its copy of the director's run), the nodes' heartbeats, the sessions and the leaderboard. The
/// connections, viewers and contestants are those of every node; the contestants by team those of this node.</summary>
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
        var sessions = console.Sessions.All;
        var teams = sessions.Where(s => s.Role == Role.Contestant)
            .GroupBy(s => view.Plan?.Format is { } f && !ProgrammeFormat.IsTeams(f) ? "contestants" : TeamName(s.User))
            .OrderBy(g => g.Key)
            .Select(g => (g.Key, g.Count()))
            .ToArray();
        return new LiveView(view, director.PhaseDue is { } due ? Math.Max(0, (due - now).TotalSeconds) : null, director.AnswerSplit(),
            console.Rate.Last(), director.Counters.All, nodes.Sum(n => n.Connections), nodes.Sum(n => n.Viewers), nodes.Sum(n => n.Contestants),
            teams, nodes, console.Home.Leaderboard.Top());
    }

    private static string TeamName(string user) => TeamFormat.TeamOfUserName(user) is { } team ? $"team {team}" : "other";
}
