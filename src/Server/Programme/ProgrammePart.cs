using Server.Hosting;
using Server.Programme.Director;
using Server.Programme.Questions;
using Server.Programme.Storage;
using Server.Programme.Wire;

namespace Server.Programme;

/// <param name="Seeded">The server runs the demo: an empty question bank gets the demo questions, and the director
/// plays the six-contestant format's studio results itself.</param>
/// <param name="DemoProgramme">At start, when nothing is on air or still to come, schedule the demo programme:
/// the team format with two questions per match, three minutes on.</param>
public sealed record ProgrammeOptions(ProgrammeTimings Timings, bool Seeded = false, bool DemoProgramme = false)
{
    public static readonly TimeSpan DemoDelay = TimeSpan.FromMinutes(3);
    public const int DemoQuestions = 2;
}

/// <summary>The programme as one part of the server: the question bank, the durable store, the director, its
/// clock and its events, put together over what the server hands its parts.</summary>
public sealed class ProgrammePart : IAsyncDisposable
{
    private readonly DirectorClock _clock;

    private ProgrammePart(QuestionBank questions, ProgrammeStore store, ProgrammeDirector director, DirectorClock clock)
    {
        Questions = questions;
        Store = store;
        Director = director;
        _clock = clock;
    }

    public QuestionBank Questions { get; }
    public ProgrammeStore Store { get; }
    public ProgrammeDirector Director { get; }

    public static ProgrammePart Attach(ServerParts parts, string databasePath, ProgrammeOptions options)
    {
        var questions = new QuestionBank(databasePath);
        if (options.Seeded)
            Seed.QuestionSeed.Run(questions, parts.Log);
        var store = new ProgrammeStore(databasePath, parts.Log);
        var director = new ProgrammeDirector(questions, store, parts.Programme, parts.Audience,
            new SessionParticipants(parts.Sessions, parts.Time), parts.Time, parts.Log,
            new DirectorOptions(options.Timings, options.Seeded));
        director.Resume();
        if (options.DemoProgramme)
            ScheduleDemo(director, parts);
        new ProgrammeEvents(director, store, parts.Sessions, parts.Accounts, parts.Time, parts.Log).MapTo(parts.Events);
        Admin.ProgrammeEndpoints.Map(parts.Admin, director, questions);
        var part = new ProgrammePart(questions, store, director, new DirectorClock(director, parts.Time, parts.Log));
        parts.Admin.Lifetime.ApplicationStarted.Register(part._clock.Start);
        return part;
    }

    private static void ScheduleDemo(ProgrammeDirector director, ServerParts parts)
    {
        var view = director.View();
        if (view.State is ProgrammeState.Waiting or ProgrammeState.Testing or ProgrammeState.Live or ProgrammeState.Between)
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
        await _clock.DisposeAsync();
        Store.Dispose();
    }
}
