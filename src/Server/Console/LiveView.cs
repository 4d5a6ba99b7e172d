using Protocol;
using Server.Accounts;
using Server.Home;
using Server.Programme.Director;

namespace Server.Console;

/// <summary>The on-air picture the console shows each second, read in one go from the director, the sessions and the
/// leaderboard.</summary>
public sealed record LiveView(
    ProgrammeView Programme,
    double? SecondsLeft,
    int[] Split,
    int[] PerSecond,
    IReadOnlyDictionary<string, long> Refused,
    int Connected,
    int Viewers,
    IReadOnlyList<(string Team, int Online)> Teams,
    IReadOnlyList<LeaderboardPlace> Top)
{
    public static LiveView Read(ConsoleContext console)
    {
        var director = console.Programme.Director;
        var view = director.View();
        var now = console.Time.GetUtcNow();
        var sessions = console.Sessions.All;
        var teams = sessions.Where(s => s.Role == Role.Contestant)
            .GroupBy(s => view.Plan?.Format is { } f && !ProgrammeFormat.IsTeams(f) ? "contestants" : TeamName(s.User))
            .OrderBy(g => g.Key)
            .Select(g => (g.Key, g.Count()))
            .ToArray();
        return new LiveView(view, director.Due is { } due ? Math.Max(0, (due - now).TotalSeconds) : null, director.AnswerSplit(),
            console.Rate.Last(), director.Counters.All, console.Connections.Count, sessions.Count(s => s.Role == Role.Viewer), teams,
            console.Home.Leaderboard.Top());
    }

    private static string TeamName(string user) => TeamFormat.TeamOfUserName(user) is { } team ? $"team {team}" : "other";
}
