using System.Text.Json.Nodes;
using Server.Events;
using Server.Programme.Director;
using Protocol;

namespace Server.Tests.Programme.Support;

public sealed record Received(DateTimeOffset At, string Event, JsonObject Payload);

/// <summary>A simulated client: what it received, and how its bot answers.</summary>
public sealed class SimClient(Simulation sim, string user, bool contestant)
{
    private static int _next;

    public string User { get; } = user;
    public bool IsContestant { get; } = contestant;
    public string Connection { get; private set; } = NewConnection();
    public bool Connected { get; private set; } = true;
    public List<Received> Got { get; } = [];

    private static string NewConnection() => "c" + Interlocked.Increment(ref _next);

    /// <summary>The connection drops: its login ends and nothing reaches the client until it comes back.</summary>
    public void Leave()
    {
        Connected = false;
        (IsContestant ? sim.Participants.Online : sim.Participants.Viewers).Remove(User);
        sim.Director.Leave(Connection, User);
    }

    /// <summary>The client comes back on a new connection and its login resumes there.</summary>
    public void Rejoin()
    {
        Connection = NewConnection();
        Connected = true;
        (IsContestant ? sim.Participants.Online : sim.Participants.Viewers).Add(User);
        sim.Director.Join(Connection);
    }

    /// <summary>The answer this bot gives to a question (by its payload), or null to give none; seconds after the
    /// earliest window opening.</summary>
    public Func<JsonObject, (int Answer, double After)?> Answers { get; set; } = q => ((int)q["aq"]!, 3);

    /// <summary>The category this bot presses when a choice opens, or null.</summary>
    public Func<JsonObject, int?> Chooses { get; set; } = _ => null;

    /// <summary>Whether this bot answers "getanswer" (with 0, half a second later).</summary>
    public bool AnswersWhenAsked { get; set; } = true;

    public IEnumerable<string> Events => Got.Select(g => g.Event);

    public void Receive(string eventName, JsonObject payload)
    {
        Got.Add(new Received(sim.Clock.Now, eventName, payload));
        switch (eventName)
        {
            case "StartInGame" when Answers(payload) is { } a:
                var at = sim.Clock.Now + sim.Timings.WindowOpensEarliest + TimeSpan.FromSeconds(a.After);
                sim.At(at, () => Answer(a.Answer));
                break;
            case "quesp" when Chooses(payload) is { } category:
                sim.At(sim.Clock.Now + TimeSpan.FromSeconds(2), () => sim.Director.Choose(User, IsContestant, category));
                break;
            case "getanswer" when AnswersWhenAsked && (string?)payload["np"] == User:
                sim.At(sim.Clock.Now + TimeSpan.FromSeconds(0.5), () => sim.Director.ContestantAnswer(Connection, User, 0, "00.00", 0, 0));
                break;
        }
    }

    public AnswerOutcome Answer(int answer, double? claim = null) => IsContestant
        ? sim.Director.ContestantAnswer(Connection, User, answer, "12.34", 1, 2)
        : sim.Director.ViewerAnswer(Connection, User, answer, claim ?? 0);
}

/// <summary>The director in simulated time: the clock jumps from one due phase or bot action to the next.</summary>
public sealed class Simulation : IAudience
{
    /// <summary>
    /// Ordered by time and then by a rising number, because PriorityQueue promises no order among
    /// equal priorities. Two actions set for the same instant therefore run in the order they were
    /// queued.
    /// </summary>
    private readonly PriorityQueue<Action, (DateTimeOffset, long)> _actions = new();
    private long _order;

    public Simulation(ProgrammeTimings? timings = null, DirectorOptions? options = null, MemoryStore? store = null, int perCategory = 12)
    {
        // Timings, Store and Questions must be set before NewDirector, which reads them.
        Timings = timings ?? ProgrammeTimings.Default;
        Store = store ?? new MemoryStore();
        Questions = new MemoryQuestions(perCategory);
        Director = NewDirector(options);
    }

    public static readonly DateTimeOffset Epoch = new(2026, 12, 24, 18, 0, 0, TimeSpan.Zero);

    public ProgrammeTimings Timings { get; }
    public SimClock Clock { get; } = new(Epoch);
    public MemoryStore Store { get; }
    public MemoryQuestions Questions { get; }
    public MemoryRecords Records { get; } = new();
    public FakeParticipants Participants { get; } = new();
    public List<string> Log { get; } = [];
    public List<SimClient> Clients { get; } = [];
    public ProgrammeDirector Director { get; private set; }

    public ProgrammeDirector NewDirector(DirectorOptions? options = null, IDirectorLease? lease = null) =>
        Director = new ProgrammeDirector(Questions, Store, Records, this, Participants, Clock, Log.Add,
            options ?? new DirectorOptions(Timings, PlaysStudio: true, Seed: 7), lease);

    public SimClient Viewer(string name)
    {
        var client = new SimClient(this, name, contestant: false);
        Clients.Add(client);
        Participants.Viewers.Add(name);
        return client;
    }

    public SimClient Contestant(int number)
    {
        // The user name is the number as text, and Reaches parses it back to find the team.
        var client = new SimClient(this, number.ToString(), contestant: true);
        Clients.Add(client);
        Participants.Online.Add(client.User);
        return client;
    }

    public void At(DateTimeOffset at, Action action) => _actions.Enqueue(action, (at, _order++));

    public void Schedule(string format, int? questions = null, bool viewers = true, int breakSeconds = 30, int testSeconds = 0)
    {
        var fault = Director.Schedule(new ProgrammePlan(format, Clock.Now.AddMinutes(3), questions ?? ProgrammePlan.DefaultQuestions(format),
            breakSeconds, viewers, testSeconds));
        Assert.Null(fault);
    }

    /// <summary>Runs phases and bot actions in time order until <paramref name="until"/> holds or nothing is left.</summary>
    public void Run(Func<bool>? until = null, int maxSteps = 100_000)
    {
        // One pass makes one step, a tick or an action. The limit stops a programme that keeps
        // finding something due.
        for (var steps = 0; steps < maxSteps; steps++)
        {
            if (until?.Invoke() == true)
                return;
            var due = Director.Due;
            var hasAction = _actions.TryPeek(out _, out var next);
            if (due is null && !hasAction)
                return;
            // On a tie the director goes first, so an answer queued for the very instant a phase
            // is due meets the director after that tick.
            if (due is { } d && (!hasAction || d <= next.Item1))
            {
                // The clock is not turned back: something already overdue runs at the present
                // time.
                Clock.Now = d > Clock.Now ? d : Clock.Now;
                Director.Tick();
            }
            else
            {
                Clock.Now = next.Item1 > Clock.Now ? next.Item1 : Clock.Now;
                _actions.Dequeue()();
            }
        }
        throw new InvalidOperationException("the simulation did not settle");
    }

    /// <summary>Runs until the next time <paramref name="eventName"/> goes out.</summary>
    public void RunUntil(string eventName)
    {
        // Earlier sends are counted first, so if the event has gone out twice, this stops after
        // the third. Run also returns quietly when nothing is left, so a caller that needs the
        // event must check that it came.
        var seen = _sent.Count(s => s == eventName);
        Run(() => _sent.Count(s => s == eventName) > seen);
    }

    private readonly List<string> _sent = [];

    public int Send(Audience to, string eventName, JsonNode? payload = null)
    {
        _sent.Add(eventName);
        var reached = Clients.Where(c => c.Connected && Reaches(to, c)).ToArray();
        foreach (var client in reached)
            client.Receive(eventName, payload?.DeepClone().AsObject() ?? []);
        return reached.Length;
    }

    /// <summary>
    /// Simulated clients all count as logged in. The contestant test comes before int.Parse, which
    /// would throw on a viewer's name such as "sara".
    /// </summary>
    private static bool Reaches(Audience to, SimClient client) => to switch
    {
        Audience.EveryoneAudience or Audience.LoggedInAudience => true,
        Audience.ViewersAudience => !client.IsContestant,
        Audience.ContestantsAudience => client.IsContestant,
        Audience.TeamAudience t => client.IsContestant && TeamFormat.TeamOf(int.Parse(client.User)) == t.Number,
        Audience.UserAudience u => client.User == u.Name,
        Audience.ConnectionAudience c => client.Connection == c.Id,
        _ => false,
    };
}
