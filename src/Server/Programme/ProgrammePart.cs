using Server.Accounts;
using Server.Hosting;
using Server.Programme.Director;
using Server.Programme.Questions;
using Server.Programme.Storage;
using Server.Programme.Wire;

namespace Server.Programme;

/// <param name="Seeded">The server runs the demo: an empty question bank gets the demo questions, and the director
/// plays the six-contestant format's studio results itself.</param>
/// <param name="DemoProgramme">At start, when nothing is on air or still to come, schedule the demo programme:
/// the team format with two questions per match, three minutes on; and again each time a programme has ended.</param>
/// <param name="Pace">The factor of the phases' waits, which the wait before the next demo follows.</param>
public sealed record ProgrammeOptions(ProgrammeTimings Timings, bool Seeded = false, bool DemoProgramme = false, double Pace = 1)
{
    public static readonly TimeSpan DemoDelay = TimeSpan.FromMinutes(3);
    public const int DemoQuestions = 2;

    /// <summary>From a programme's end to scheduling the next demo: the clients are home by then, and the schedule
    /// they are sent there brings up the countdown (one that reached them still on a match screen would not).</summary>
    public static readonly TimeSpan DemoAgainAfter = TimeSpan.FromSeconds(3);
}

/// <summary>The programme as one part of the server: the question bank, the durable store, the director, its
/// clock, its events and the operator's programme routes, put together over what the server hands its parts. A
/// viewer's points go to his account through the accounts' store.</summary>
public sealed class ProgrammePart : IAsyncDisposable
{
    private readonly ProgrammeSource _lineUp;
    private readonly DirectorClock _clock;
    private readonly CancellationTokenSource _stopping = new();
    private Task _demoAgain = Task.CompletedTask;
    private readonly IDirection _direction;

    /// <summary>Whether this server directs the programme, and how that is decided.</summary>
    public IDirection Direction => _direction;

    private ProgrammePart(ProgrammeSource lineUp, QuestionBank questions, ProgrammeStore store, ProgrammeDirector director, DirectorClock clock,
        IDirection direction)
    {
        _direction = direction;
        _lineUp = lineUp;
        Questions = questions;
        Store = store;
        Director = director;
        _clock = clock;
    }

    public QuestionBank Questions { get; }
    public ProgrammeStore Store { get; }
    public ProgrammeDirector Director { get; }

    /// <summary>The operator's commands, which reach the director wherever it runs.</summary>
    public IProgrammeControl Control { get; private set; } = null!;

    /// <summary>The programme's part of the operator's status: the director's run as this node has it, and which node
    /// directs.</summary>
    public System.Text.Json.Nodes.JsonObject Status()
    {
        var status = ProgrammeEndpoints.Status(Director, Store, _lineUp.Format);
        if (_direction.Director is { } node)
            status["director"] = node;
        return status;
    }

    /// <param name="lineUp">The programme's format and contestants, as the programme file gives them.</param>
    public static ProgrammePart Attach(ServerParts parts, AccountsPart accounts, ProgrammeSource lineUp, ProgrammeOptions options)
    {
        var questions = parts.Stores.Questions();
        if (options.Seeded)
            Seed.QuestionSeed.Run(questions, parts.Log);
        var store = parts.Stores.Programme(parts.Log);
        var direction = parts.Direction;
        var director = new ProgrammeDirector(questions, store, lineUp, parts.Audience,
            direction.Participants(parts.Sessions, parts.Time), parts.Time, parts.Log,
            new DirectorOptions(options.Timings, options.Seeded), direction.Lease);
        var part = new ProgrammePart(lineUp, questions, store, director, new DirectorClock(director, parts.Time, parts.Log), direction);
        if (options.DemoProgramme)
            // The home screen of a programme that has ended says one is about to start until the next is scheduled.
            director.Ended += () => part._demoAgain = part.ScheduleDemoLaterAsync(parts, ProgrammeOptions.DemoAgainAfter * options.Pace);
        var (inputs, control) = direction.Attach(director, (command, body) => ProgrammeEndpoints.Execute(director, command, body), () =>
        {
            if (options.DemoProgramme)
                ScheduleDemo(director, parts);
        });
        part.Control = control;
        Follow(parts.Sessions, director, inputs, parts.Log);
        new ProgrammeEvents(director, inputs, store, parts.Sessions, accounts.Service, parts.Time, parts.Log).MapTo(parts.Events);
        ProgrammeEndpoints.Map(parts.Admin, control, questions);
        parts.Admin.Lifetime.ApplicationStarted.Register(part._clock.Start);
        return part;
    }

    /// <summary>A client that logs in or comes back during a match is brought to the phase in progress; one that
    /// leaves no longer holds the reveal.</summary>
    public static void Follow(SessionRegistry sessions, ProgrammeDirector director, IProgrammeInputs inputs, Action<string> log)
    {
        sessions.Joined += session => Guarded(log, "join", () => director.Join(session.ConnectionId));
        sessions.Left += session => Guarded(log, "leave", () => inputs.Leave(session.ConnectionId, session.User));
    }

    /// <summary>The registry raises its events inside the wire's handlers: no failure of ours may leave them.</summary>
    private static void Guarded(Action<string> log, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            log($"programme: a {what} failed: {e.Message}");
        }
    }

    private async Task ScheduleDemoLaterAsync(ServerParts parts, TimeSpan after)
    {
        try
        {
            await Task.Delay(after, parts.Time, _stopping.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        ScheduleDemo(Director, parts);
    }

    private static void ScheduleDemo(ProgrammeDirector director, ServerParts parts)
    {
        var view = director.View();
        // Every node of a cluster may run the demo; the one that directs schedules it.
        if (!director.Directs || view.State is ProgrammeState.Waiting or ProgrammeState.Testing or ProgrammeState.Live or ProgrammeState.Between)
            return;
        // On a whole minute: the home countdown counts minutes, so it reaches nought as the programme goes live.
        var start = parts.Time.GetUtcNow() + ProgrammeOptions.DemoDelay;
        start = new DateTimeOffset(start.Year, start.Month, start.Day, start.Hour, start.Minute, 0, TimeSpan.Zero).AddMinutes(1);
        var plan = new ProgrammePlan(ProgrammeFile.Team, start, ProgrammeOptions.DemoQuestions);
        if (director.Schedule(plan) is { } fault)
            parts.Log($"demo programme not scheduled: {fault}");
    }

    /// <summary>Stops the phases, then commits the answers still queued.</summary>
    public async ValueTask DisposeAsync()
    {
        await _stopping.CancelAsync();
        await _direction.DisposeAsync();
        await _clock.DisposeAsync();
        await _demoAgain;
        _stopping.Dispose();
        Store.Dispose();
    }
}
