using Server.Accounts;
using Server.Hosting;
using Server.Programme;
using Server.Programme.Director;

namespace Server.Home;

/// <summary>The home screen's part of the server: the leaderboard and the participation requests, their events and
/// the operator's home routes, put together over what the server hands its parts.</summary>
public sealed class HomePart
{
    private HomePart(Leaderboard leaderboard, ParticipationRequests requests)
    {
        Leaderboard = leaderboard;
        Requests = requests;
    }

    public Leaderboard Leaderboard { get; }
    public ParticipationRequests Requests { get; }

    /// <param name="programme">Which programme a request is for.</param>
    public static HomePart Attach(ServerParts parts, AccountsPart accounts, ProgrammePart programme)
    {
        var index = parts.Stores.Leaderboard(parts.Log);
        var leaderboard = new Leaderboard(accounts.Store, index);
        // In the background: the store's index answers until it is done.
        _ = index.RebuildAsync();
        var requests = new ParticipationRequests(parts.Stores.Home(), accounts.Store, parts.Time);
        var director = programme.Director;
        new HomeEvents(leaderboard, requests, parts.Sessions, accounts.Service, () => ProgrammeKey(director.View()), parts.Time, parts.Log)
            .MapTo(parts.Events);
        HomeEndpoints.Map(parts.Admin, leaderboard, requests);
        return new HomePart(leaderboard, requests);
    }

    /// <summary>A request is for the programme scheduled or on air, known by its start; "" while none is.</summary>
    public static string ProgrammeKey(ProgrammeView view) =>
        view.Plan is { } plan && view.State is not (ProgrammeState.None or ProgrammeState.Ended or ProgrammeState.Stopped)
            ? plan.Start.ToString("O", System.Globalization.CultureInfo.InvariantCulture)
            : "";
}
