using System.Text.Json.Nodes;
using Protocol;
using Server.Accounts;
using Server.Events;
using Server.Programme.Director;
using Server.Programme.Storage;

namespace Server.Programme.Wire;

/// <summary>The programme's side of the realtime channel: answers, category presses, presence, the viewer's score,
/// and the home screen's questions about the schedule and the state. Every input is read by the protocol's typed
/// readers and checked against the connection's session before it reaches the director (a connection without one
/// gets it back when the credentials hold: see <see cref="Resumption"/>); a refused one gets no reply and is counted
/// for the operator.</summary>
public sealed class ProgrammeEvents(
    ProgrammeDirector director,
    IProgrammeInputs inputs,
    ProgrammeStore store,
    SessionRegistry sessions,
    AccountService accounts,
    TimeProvider time,
    Action<string> log)
{
    private readonly FloodGuard _flood = new(time, log);
    private readonly Resumption _resumption = new(accounts, sessions, time, log);
    private readonly LogThrottle _repeated = new(log, time, LogThrottle.DefaultInterval);

    private ProgrammeCounters Counters => director.Counters;

    public void MapTo(IEventRoutes routes)
    {
        routes.On(ToServer.setAnswerV, Guarded(ViewerAnswered));
        routes.On(ToServer.setAnswer, Guarded(ContestantAnswered));
        routes.On(ToServer.setAnswerm, Guarded(ContestantAnswered));
        routes.On(ToServer.S_Squesp, Guarded(CategoryPicked));
        routes.On(ToServer.answercheck, Guarded(Present));
        routes.On(ToServer.csv, Guarded(Score));
        routes.On(ToServer.S_TF, Guarded(Schedule));
        routes.On(ToServer.TimePlayer, Guarded(Seen));
        routes.On(ToServer.checkstate, Guarded(State));
    }

    private Func<IPeer, JsonNode?, ValueTask> Guarded(Func<IPeer, JsonObject?, ValueTask> handler) => (peer, payload) =>
    {
        if (_flood.Allows(peer))
            return handler(peer, payload as JsonObject);
        Counters.Count(ProgrammeCounters.Flood);
        return ValueTask.CompletedTask;
    };

    private Func<IPeer, JsonNode?, ValueTask> Guarded(Action<IPeer, JsonObject?> handler) => Guarded((peer, payload) =>
    {
        handler(peer, payload);
        return ValueTask.CompletedTask;
    });

    private async ValueTask ViewerAnswered(IPeer peer, JsonObject? p)
    {
        if (await SignedAsync(peer, p, Role.Viewer) is not { } user)
            return;
        var read = ViewerAnswer.Read(p);
        if (!read.Ok)
        {
            Counters.Count(ProgrammeCounters.NotANumber);
            return;
        }
        director.ViewerAnswer(peer.Id, user, read.Value.a, read.Value.score);
    }

    private async ValueTask ContestantAnswered(IPeer peer, JsonObject? p)
    {
        if (await SignedAsync(peer, p, Role.Contestant) is not { } user)
            return;
        var read = ContestantAnswer.Read(p);
        if (!read.Ok)
        {
            Counters.Count(ProgrammeCounters.NotANumber);
            return;
        }
        var a = read.Value;
        director.ContestantAnswer(peer.Id, user, a.a, Short(a.t), a.rc, a.oc);
    }

    private void CategoryPicked(IPeer peer, JsonObject? p)
    {
        var read = CategoryPick.Read(p);
        if (sessions.Of(peer.Id) is not { } session || !read.Ok)
        {
            Counters.Count(read.Ok ? ProgrammeCounters.Credentials : ProgrammeCounters.NotANumber);
            return;
        }
        inputs.Choose(session.User, session.Role == Role.Contestant, read.Value.t);
    }

    private async ValueTask Present(IPeer peer, JsonObject? p)
    {
        if (await SignedAsync(peer, p, Role.Contestant) is not { } user)
            return;
        sessions.Seen(peer.Id, time.GetUtcNow());
        inputs.Present(user);
    }

    private async ValueTask Score(IPeer peer, JsonObject? p)
    {
        if (await SignedAsync(peer, p, Role.Viewer) is not { } user)
            return;
        if (store.ViewerScore(user) is { } score)
            peer.Emit(ToClient.getcsv, PhaseEvents.Score(score));
    }

    /// <summary>ToServer.S_TF: the schedule for everyone; "state" says whether the credentials hold, which a contestant's
    /// client reads to log out a login that no longer stands. A check refused for limits or a full hashing queue is no
    /// verdict, so it says "true": the schedule is public, and only a verdict may log anyone out.</summary>
    private async ValueTask Schedule(IPeer peer, JsonObject? p)
    {
        var ok = Credentials.TryRead(p, out var c) && (await _resumption.SignAsync(peer, c)).Status != SignStatus.Refused;
        peer.Emit(ToClient.CTF, HomeState.Schedule(director.View(), ok));
    }

    private async ValueTask Seen(IPeer peer, JsonObject? p)
    {
        if (await SignedAsync(peer, p, Role.Contestant) is not null)
            sessions.Seen(peer.Id, time.GetUtcNow());
    }

    private void State(IPeer peer, JsonObject? p)
    {
        var (name, payload) = HomeState.Reply(director.View());
        peer.Emit(name, payload);
    }

    /// <summary>The user whose credentials the payload carries, when they hold and this connection is (or is now,
    /// resumed) logged in as him in this role; else null, counted.</summary>
    private async ValueTask<string?> SignedAsync(IPeer peer, JsonObject? p, Role role)
    {
        if (!Credentials.TryRead(p, out var c))
        {
            Counters.Count(ProgrammeCounters.Credentials);
            return null;
        }
        var signed = await _resumption.SignAsync(peer, c);
        if (signed is { Status: SignStatus.Signed, Session: { } session } && session.Role == role)
            return session.User;
        Counters.Count(ProgrammeCounters.Credentials);
        if (signed.Status == SignStatus.Refused)
            _repeated.Write("refused credentials", $"programme: {LogText.Clean(c.User)} sent credentials that do not hold");
        return null;
    }

    /// <summary>A contestant's time text is stored as sent, but no longer than a time can be.</summary>
    private static string Short(string text) => text.Length <= 12 ? text : text[..12];
}
