using System.Globalization;
using System.Text.Json.Nodes;
using Protocol;
using Server.Accounts;
using Server.Events;

namespace Server.Home;

/// <summary>
/// The home screen's side of the realtime channel: the leaderboard ("S_GTop10"), the viewer's rank ("getrank"),
/// which participation request is open ("RT") and the requests themselves ("setReqViewersS", "setReqViewersN").
/// </summary>
/// <param name="programme">The programme a request is for: the one scheduled or on air, "" while there is none.</param>
public sealed class HomeEvents(
    Leaderboard leaderboard,
    ParticipationRequests requests,
    SessionRegistry sessions,
    AccountService accounts,
    Func<string> programme,
    TimeProvider time,
    Action<string> log)
{
    /// <summary>The rank of a contestant, or of credentials that do not hold.</summary>
    public const string NoRank = "-";

    private readonly LogThrottle _repeated = new(log, time, LogThrottle.DefaultInterval);
    private readonly Resumption _resumption = new(accounts, sessions, time, log);

    public void MapTo(IEventRoutes routes)
    {
        On(routes, ToServer.S_GTop10, Top10, ToClient.CTop10, () => new Top10("false", []).ToJson());
        On(routes, ToServer.getrank, Rank, ToClient.checkrank, () => new Rank(NoRank).ToJson());
        On(routes, ToServer.RT, Kind);
        On(routes, ToServer.setReqViewersS, (peer, p) => Request(peer, p, group: false), ToClient.CheckReqViewers, () => State("false"));
        On(routes, ToServer.setReqViewersN, (peer, p) => Request(peer, p, group: true), ToClient.CheckReqViewers, () => State("false"));
    }

    // A handler that fails (the database locked past its busy timeout) still answers, with the state that says no.
    private void On(IEventRoutes routes, string eventName, Func<IPeer, JsonObject?, ValueTask> handler, string? reply = null,
        Func<JsonObject>? failed = null)
    {
        routes.On(eventName, async (peer, payload) =>
        {
            try
            {
                await handler(peer, payload as JsonObject);
            }
            catch (Exception e)
            {
                _repeated.Write($"{eventName} {e.GetType().Name}", $"handler of \"{eventName}\" failed: {e.GetType().Name}: {LogText.Clean(e.Message)}");
                if (reply is not null)
                    peer.Emit(reply, failed!());
            }
        });
    }

    private ValueTask Top10(IPeer peer, JsonObject? p)
    {
        var places = leaderboard.Top();
        var reply = places.Count == 0
            ? new Top10("false", [])
            : new Top10("true", [.. places.Select(place => new Top10Place(place.User, ScoreText(place.Score),
                place.Country.ToString(CultureInfo.InvariantCulture), place.PictureName))]);
        peer.Emit(ToClient.CTop10, reply.ToJson());
        return ValueTask.CompletedTask;
    }

    private async ValueTask Rank(IPeer peer, JsonObject? p)
    {
        var viewer = await ViewerAsync(peer, p);
        var rank = viewer.Account is { } account ? leaderboard.Standing(account.User)?.Rank : null;
        peer.Emit(ToClient.checkrank, new Rank(rank?.ToString(CultureInfo.InvariantCulture) ?? NoRank).ToJson());
    }

    private ValueTask Kind(IPeer peer, JsonObject? p)
    {
        peer.Emit(ToClient.CRT, new RequestKind(requests.Kind).ToJson());
        return ValueTask.CompletedTask;
    }

    private async ValueTask Request(IPeer peer, JsonObject? p, bool group)
    {
        IReadOnlyList<string>? names = null;
        if (group)
        {
            var read = GroupRequest.Read(p);
            if (!read.Ok)
            {
                peer.Emit(ToClient.CheckReqViewers, State("false"));
                return;
            }
            names = read.Value.Names;
        }
        var viewer = await ViewerAsync(peer, p);
        var state = viewer.Status switch
        {
            ViewerStatus.NotSignedIn => "nocredit",
            ViewerStatus.NotAViewer or ViewerStatus.NotChecked => "false",
            _ => requests.Add(viewer.Account!.Id, programme(), names) switch
            {
                RequestResult.Stored => "true",
                RequestResult.AlreadyAsked => "stuffed",
                _ => "false",
            },
        };
        if (state == "true")
            log($"participation request from {LogText.Clean(viewer.Account!.User)}{(group ? " for a group of four" : "")}");
        peer.Emit(ToClient.CheckReqViewers, State(state));
    }

    private enum ViewerStatus { Viewer, NotAViewer, NotSignedIn, NotChecked }

    private sealed record ViewerCheck(ViewerStatus Status, Account? Account = null);

    /// <summary>
    /// The viewer the payload's credentials name, held against the connection's login (and resuming it when the
    /// connection has none). A limit or a full hashing queue is no verdict on the credentials, so it must not end the
    /// viewer's login.
    /// </summary>
    private async Task<ViewerCheck> ViewerAsync(IPeer peer, JsonObject? p)
    {
        if (!Credentials.TryRead(p, out var c))
            return new(ViewerStatus.NotSignedIn);
        var signed = await _resumption.SignAsync(peer, c);
        if (signed.Status == SignStatus.NoVerdict)
            return new(ViewerStatus.NotChecked);
        var account = signed.Status == SignStatus.Signed ? signed.Account ?? accounts.Store.Find(c.User) : null;
        if (account is null)
            return new(ViewerStatus.NotSignedIn);
        return account.Role == Role.Viewer ? new(ViewerStatus.Viewer, account) : new(ViewerStatus.NotAViewer, account);
    }

    /// <summary>A score as the leaderboard shows it: at most two decimals, no trailing zeros.</summary>
    public static string ScoreText(double score) => Protocol.ViewerScoring.Shown(score).ToString("0.##", CultureInfo.InvariantCulture);

    private static JsonObject State(string state) => new StateReply(state).ToJson();
}
