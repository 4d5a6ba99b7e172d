using Protocol;
using Server.Events;
using Server.Programme.Questions;
using Question = Server.Programme.Questions.Question;
namespace Server.Programme.Director;

/// <param name="PlaysStudio">Six-contestant format: the director plays the studio contestants' results itself where
/// the operator has entered none (the demo), with a generator seeded by <param name="Seed"/>.</param>
public sealed record DirectorOptions(ProgrammeTimings Timings, bool PlaysStudio = false, int? Seed = null)
{
    public static DirectorOptions Default { get; } = new(ProgrammeTimings.Default);
}

/// <summary>
/// Runs a scheduled programme through all its phases. A state machine with no sockets and no timers of its own: the
/// host calls <see cref="Tick"/> when <see cref="Due"/> comes (a test does so in simulated time), the wire layer
/// hands it the clients' inputs, and every event it sends leaves through <see cref="IAudience"/>. All state
/// changes happen under one lock, and the run is saved at every phase so a restarted server goes on from there.
/// </summary>
public sealed partial class ProgrammeDirector : IProgrammeInputs
{
    private readonly object _gate = new();
    private readonly ProgrammeTimings _timings;
    private readonly IQuestionSource _questions;
    private readonly IProgrammeStore _store;
    private readonly IProgrammeRecords _records;
    private readonly IAudience _out;
    private readonly IParticipants _participants;
    private readonly TimeProvider _time;
    private readonly Action<string> _log;
    private readonly DirectorOptions _options;
    private readonly Random _random;
    private readonly IDirectorLease _lease;
    private ProgrammeRun? _run;

    /// <summary>While a phase is being run: its events, sent once the run is saved (and only while this node still
    /// directs), so that a director that dies in between leaves a saved phase whose event its successor sends, never
    /// an event of a phase that was not saved.</summary>
    private List<(Audience To, string Event, System.Text.Json.Nodes.JsonNode? Payload)>? _deferred;

    /// <summary>This node directs the programme now: it runs the phases and its commands and saves the run.</summary>
    public bool Directs => _lease.Held;

    /// <summary>Raised, under the director's lock, each time the run is saved: the phase in its new state.</summary>
    public event Action<ProgrammeRun>? Saved;

    public ProgrammeDirector(IQuestionSource questions, IProgrammeStore store, IProgrammeRecords records, IAudience output,
        IParticipants participants, TimeProvider time, Action<string> log, DirectorOptions? options = null, IDirectorLease? lease = null)
    {
        _lease = lease ?? DirectorLeases.Always;
        _options = options ?? DirectorOptions.Default;
        _timings = _options.Timings;
        _questions = questions;
        _store = store;
        _records = records;
        _out = output;
        _participants = participants;
        _time = time;
        _log = log;
        _random = _options.Seed is { } seed ? new Random(seed) : new Random();
    }

    public ProgrammeCounters Counters { get; } = new();

    /// <summary>Raised (outside the lock) when <see cref="Due"/> may have moved earlier, so the host re-arms its wait.</summary>
    public event Action? DueChanged;

    /// <summary>Raised (outside the lock) when a programme has played its last match; not when it is stopped.</summary>
    public event Action? Ended;

    /// <summary>When the next phase is due (or joiners held for the window's opening are), or null when nothing is waiting.</summary>
    public DateTimeOffset? Due
    {
        get
        {
            lock (_gate)
            {
                // A node that does not direct runs no phase; it only lets its held joiners go.
                if (!_lease.Held)
                    return _held.Count > 0 ? _heldUntil : null;
                return _held.Count > 0 && _heldUntil < _run?.Due ? _heldUntil : _run?.Due;
            }
        }
    }

    /// <summary>When the phase on air ends, as the directing node set it; null when nothing is waiting.</summary>
    public DateTimeOffset? PhaseDue
    {
        get
        {
            lock (_gate)
                return _run?.Due;
        }
    }

    private DateTimeOffset Now => _time.GetUtcNow();

    /// <summary>Loads the saved run at start-up. A programme that was on air goes on from its saved phase; one that
    /// cannot is stopped and the reason shown to the operator.</summary>
    public void Resume()
    {
        lock (_gate)
        {
            ProgrammeRun? run;
            try
            {
                run = _store.LoadRun();
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or NotSupportedException)
            {
                _log($"programme: the saved state cannot be read ({e.Message}); no programme is running");
                _run = new ProgrammeRun
                {
                    Plan = new ProgrammePlan(ProgrammeFile.Team, Now, 1),
                    State = ProgrammeState.Stopped,
                    Note = "saved state unreadable: " + e.Message,
                };
                return;
            }
            _run = run;
            if (run is null || run.State is ProgrammeState.None or ProgrammeState.Ended or ProgrammeState.Stopped)
                return;
            if (ResumeFault(run) is { } fault)
            {
                run.State = ProgrammeState.Stopped;
                run.Phase = Phase.None;
                run.Due = null;
                run.Note = "cannot resume: " + fault;
                _store.SaveRun(run, _lease.Fence);
                _log($"programme {run.Number}: {run.Note}; stopped");
                return;
            }
            if (run.Current is { } current)
                foreach (var answer in _store.Answers(run.Number, current.N))
                    if (!_answers.ContainsKey(answer.User))
                        Remember(answer, committed: true);
            if (run.Due < Now)
                run.Due = Now;
            _log($"programme {run.Number} resumed: {run.State} match {run.Match} question {run.Question} {run.Phase}");
        }
    }

    private string? ResumeFault(ProgrammeRun run)
    {
        if (run.Plan.Fault() is { } planFault)
            return planFault;
        if (run.OnAir && run.Due is null)
            return "no phase is due";
        if (run.Current is { } current && _questions.Find(current.Question.Id) is null)
            return $"question {current.Question.Id} is no longer in the bank";
        foreach (var id in run.Candidates.Values)
            if (_questions.Find(id) is null)
                return $"question {id} is no longer in the bank";
        if (run.Plan.Format == ProgrammeFile.Team && run.Match > run.Teams.Count)
            return "match records missing";
        return null;
    }

    /// <summary>Schedules the next programme; null when done, else why not.</summary>
    public string? Schedule(ProgrammePlan plan)
    {
        if (!_lease.Held)
            return NotDirecting;
        if (plan.Fault(Now) is { } fault)
            return fault;
        // Read before the lock: no phase or answer waits for the bank.
        var left = _questions.Left([]).Sum();
        lock (_gate)
        {
            if (_run is { } current && (current.OnAir || current.State == ProgrammeState.Testing))
                return "a programme is on air; stop it first";
            if (left < plan.QuestionsNeeded)
                return $"the question bank holds {left} questions, the programme needs {plan.QuestionsNeeded}";
            _run = new ProgrammeRun { Number = (_run?.Number ?? 0) + 1, Plan = plan, State = ProgrammeState.Waiting };
            _run.Due = plan.TestSeconds > 0 ? plan.Start.AddSeconds(-plan.TestSeconds) : plan.Start;
            _records.Update(plan.Format, f => ProgrammeRecords.Reset(f, plan));
            _answers.Clear();
            if (!Save())
                return NotDirecting;
            _log($"programme {_run.Number} scheduled: format {plan.Format}, start {plan.Start:O}, {plan.QuestionsPerMatch} questions per match");
            PushSchedule();
        }
        DueChanged?.Invoke();
        return null;
    }

    /// <summary>Starts the scheduled programme now; null when done (or already on air: its start may just have come),
    /// else why not.</summary>
    public string? StartNow()
    {
        lock (_gate)
        {
            if (!_lease.Held)
                return NotDirecting;
            if (_run is { OnAir: true })
                return null;
            if (_run is not { State: ProgrammeState.Waiting or ProgrammeState.Testing } run)
                return "no programme is scheduled";
            run.Plan = run.Plan with { Start = Now };
            GoLive(run);
        }
        DueChanged?.Invoke();
        return null;
    }

    /// <summary>Ends the current wait at once; false when nothing is waiting.</summary>
    public bool Next()
    {
        lock (_gate)
        {
            if (_run?.Due is null || !_lease.Held)
                return false;
            _run.Due = Now;
        }
        DueChanged?.Invoke();
        return true;
    }

    /// <summary>Ends the programme and sends every client home; false when none is scheduled or on air.</summary>
    public bool Stop(string why = "stopped by the operator")
    {
        lock (_gate)
        {
            if (_run is not { State: ProgrammeState.Waiting or ProgrammeState.Testing or ProgrammeState.Live or ProgrammeState.Between } run
                || !_lease.Held)
                return false;
            var wasOnAir = run.OnAir;
            run.State = ProgrammeState.Stopped;
            run.Phase = Phase.None;
            run.Due = null;
            run.Note = why;
            if (!Save())
                return false;
            _log($"programme {run.Number} {why}");
            if (wasOnAir)
                Emit(Audience.LoggedIn, ToClient.menu, HomeState.Menu(View()));
            PushSchedule();
        }
        DueChanged?.Invoke();
        return true;
    }

    /// <summary>Runs every phase that is due. What a phase needs from the question bank is read before the lock is
    /// taken (<see cref="Prepare"/>), so answers and home replies never wait for the bank; a phase whose reading no
    /// longer fits the run (the operator acted meanwhile) is read again. Called from one thread at a time.</summary>
    public void Tick()
    {
        var ended = false;
        // Each step sets the next due time from now, so a resumed or late host runs one phase per step and
        // never fires a stretch of phases at the clients at once; the bound only guards against a zero wait loop.
        for (var steps = 0; steps < 16; steps++)
        {
            var prepared = Prepare();
            lock (_gate)
            {
                ReleaseHeld();
                if (!_lease.Held || _run is not { Due: { } due } run || due > Now)
                    break;
                _deferred = [];
                bool stepped;
                try
                {
                    stepped = Step(run, prepared);
                }
                catch (NoQuestionLeftException e)
                {
                    run.State = ProgrammeState.Stopped;
                    run.Phase = Phase.None;
                    run.Due = null;
                    run.Note = e.Message;
                    _log($"programme {run.Number} stopped: {e.Message}");
                    Emit(Audience.LoggedIn, ToClient.menu, HomeState.Menu(View()));
                    stepped = true;
                }
                catch
                {
                    _deferred = null;
                    throw;
                }
                if (!stepped)
                {
                    _deferred = null;
                    continue;
                }
                if (!Save())
                {
                    _deferred = null;
                    break;
                }
                SendDeferred();
                ended |= run.State == ProgrammeState.Ended;
            }
        }
        if (ended)
            Ended?.Invoke();
    }

    /// <summary>What the bank read for the run's next step: the draw of a category choice, or after a restart during
    /// one the questions it offers. Tagged with the run, question and questions used it was read for.</summary>
    private sealed record Prepared(long Run, int Question, int Used, QuestionDraw? Draw, Dictionary<int, Question?>? Offered)
    {
        public bool Fits(ProgrammeRun run) => run.Number == Run && run.Question == Question && run.Used.Count == Used;
    }

    private Prepared? Prepare()
    {
        int[] used;
        Dictionary<int, int> offered;
        long number;
        int question;
        bool draw;
        lock (_gate)
        {
            if (_run is not { Due: { } due } run || due > Now)
                return null;
            draw = NeedsDraw(run);
            if (!draw && !NeedsOffered(run))
                return null;
            (used, offered, number, question) = ([.. run.Used], new Dictionary<int, int>(run.Candidates), run.Number, run.Question);
        }
        return draw
            ? new Prepared(number, question, used.Length, _questions.Draw(used, _random), null)
            : new Prepared(number, question, used.Length, null, offered.ToDictionary(o => o.Key, o => _questions.Find(o.Value)));
    }

    public ProgrammeView View()
    {
        lock (_gate)
        {
            if (_run is not { } run)
                return ProgrammeView.Nothing;
            var contestants = _answers.Values.Where(a => a.Answer.Contestant).Select(a => a.Answer)
                .OrderBy(a => int.TryParse(a.User, out var n) ? n : int.MaxValue).ToArray();
            return new ProgrammeView(run.State, run.Plan, run.Match, run.Question, run.Phase, run.Current, _answers.Count,
                _acknowledged, run.Note, contestants, [.. _present]);
        }
    }

    /// <summary>Saves the run; false when this node does not direct, or no longer does: the store refused the save
    /// because another node has taken the lease, and nothing that follows from it may leave this node.</summary>
    private bool Save()
    {
        if (_run is null || !_lease.Held)
            return false;
        if (!_store.SaveRun(_run, _lease.Fence))
            return false;
        Saved?.Invoke(_run);
        return true;
    }

    private const string NotDirecting = "this node does not direct the programme";

    /// <summary>Every event the director sends leaves here: held back while a phase is being run.</summary>
    private void Emit(Audience to, string eventName, System.Text.Json.Nodes.JsonNode? payload)
    {
        if (_deferred is not null)
            _deferred.Add((to, eventName, payload));
        else
            _out.Send(to, eventName, payload);
    }

    /// <summary>The phase is saved: its events go out, unless the lease went meanwhile, when the next director sends
    /// them from the saved run.</summary>
    private void SendDeferred()
    {
        var deferred = _deferred;
        _deferred = null;
        if (deferred is null || !_lease.Held)
            return;
        foreach (var (to, eventName, payload) in deferred)
            _out.Send(to, eventName, payload);
    }

    /// <summary>Tells the logged-in clients about a change of schedule or state, so home screens need not wait for
    /// their minute poll.</summary>
    private void PushSchedule() => Emit(Audience.LoggedIn, ToClient.CTF, HomeState.Schedule(View(), credentialsOk: true));

    private sealed class NoQuestionLeftException(string message) : Exception(message);
}
