using Protocol;
using Server.Events;

namespace Server.Programme.Director;

/// <summary>The director on a node that does not direct: a mirror of the run the directing node saves, so that the
/// clients this node holds are timed, scored, acknowledged and brought to the phase in progress here. The answers
/// this node commits go to the director alone; a node that takes over reads the others' from the store.</summary>
public sealed partial class ProgrammeDirector
{
    /// <summary>Raised, under the director's lock, when an answer taken on this node is durable.</summary>
    public event Action<StoredAnswer>? Taken;

    /// <summary>The run as the directing node saved it. The answer window is reckoned from when this node had it: the
    /// question's event reaches this node's clients just after the run does, and so are the viewers it awaits. A run
    /// read from the store (<paramref name="stored"/>) keeps the question's own time: this node had it late, and its
    /// clients get the question with the time that is left, as joiners do.</summary>
    public void Follow(ProgrammeRun run, bool stored = false)
    {
        lock (_gate)
        {
            if (_lease.Held)
                return;
            var before = _run;
            if (before?.Number != run.Number || before.Current?.N != run.Current?.N)
                ForgetQuestion();
            if (run.Current is { Shown: not null } current)
            {
                if (before?.Current is { Shown: { } shownHere } known && known.N == current.N)
                    run.Current = current with { Shown = shownHere };
                else
                {
                    run.Current = stored ? current : current with { Shown = Now };
                    _awaited = Awaited(run);
                }
            }
            _run = run;
        }
    }

    /// <summary>At start, or once the bus is back, on a node that does not direct: the run as last saved, until the
    /// director publishes the next.</summary>
    public void FollowSaved()
    {
        ProgrammeRun? run;
        try
        {
            run = _store.LoadRun();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or NotSupportedException)
        {
            _log($"programme: the saved state cannot be read ({e.Message}); waiting for the director's");
            return;
        }
        if (run is not null)
            Follow(run, stored: true);
    }

    /// <summary>Answers other nodes took and made durable: each counted once, for the reveal, the tally and the
    /// counts. The nodes' viewers may all be in now, so the reveal is weighed again.</summary>
    public void Answered(params IEnumerable<StoredAnswer> answers)
    {
        bool revealSooner;
        lock (_gate)
        {
            if (_run is not { } run)
                return;
            foreach (var answer in answers)
                if (run.Number == answer.Run && run.Current?.N == answer.Question && !_answers.ContainsKey(answer.User))
                    Remember(answer, committed: true);
            revealSooner = _lease.Held && RevealIfAllIn(run);
        }
        if (revealSooner)
            DueChanged?.Invoke();
    }

    /// <summary>The question on air here, once shown, and how many of the viewers this node held when it went out have
    /// neither answered nor left (−1 while not known).</summary>
    public (string? Question, int Outstanding) Awaiting()
    {
        lock (_gate)
            return _run?.Current is { Shown: not null } current ? (current.N, _awaited?.Count ?? -1) : (null, -1);
    }

    /// <summary>The bus between the nodes was down and what it carried meanwhile is gone. The director takes in the
    /// answers every node has committed; a node that does not direct takes the run as last saved and tells the
    /// director again of the answers it took. Then each of <paramref name="connections"/> (this node's logged-in clients) is
    /// brought to the phase in progress, as a joiner is.</summary>
    public void CatchUp(IEnumerable<string> connections)
    {
        var revealSooner = false;
        lock (_gate)
        {
            _busDown = false;
            if (_lease.Held)
            {
                if (_run is { Current: not null } run)
                {
                    TakeInStored(run);
                    revealSooner = RevealIfAllIn(run);
                }
            }
            else
            {
                FollowSaved();
                TellAgain();
            }
        }
        if (revealSooner)
            DueChanged?.Invoke();
        foreach (var connection in connections)
            Join(connection);
    }

    /// <summary>Raises <see cref="Taken"/> again for each answer to the question on air taken here and durable: for a
    /// director that may not have heard of them.</summary>
    public void TellAgain()
    {
        lock (_gate)
            foreach (var entry in _answers.Values)
                if (entry.Here && entry.Committed)
                    Taken?.Invoke(entry.Answer);
    }

    /// <summary>The bus between the nodes is down: the answers other nodes take are not heard of until it is back, so
    /// the question on air, and any that comes on while it is down, is tallied from the store.</summary>
    public void BusLost()
    {
        lock (_gate)
        {
            _busDown = true;
            _unheardFrom = true;
        }
    }

    private bool _busDown;

    /// <summary>Answers other nodes committed to the question on air may not have been heard of here.</summary>
    private bool _unheardFrom;

    /// <summary>The answers to the question on air that every node has committed, counted once each.</summary>
    private void TakeInStored(ProgrammeRun run)
    {
        foreach (var answer in _store.Answers(run.Number, run.Current!.N))
            if (!_answers.ContainsKey(answer.User))
                Remember(answer, committed: true);
    }

    /// <summary>This node has just become the director: it goes on from the saved run, with the answers every node has
    /// committed (its mirror knew only its own), and sends the phase in progress again to everyone, built from the saved run as a joiner's is, in
    /// case the node before it saved the phase and died before sending it.</summary>
    public void TakeOver()
    {
        lock (_gate)
        {
            var before = _run;
            _offered = null;
            Resume();
            if (_run is { } run)
            {
                // The mirror held another question's answers: only the stored ones count.
                if (before?.Number != run.Number || before.Current?.N != run.Current?.N)
                    ForgetQuestion();
                if (run.Current is not null)
                    TakeInStored(run);
            }
            if (_run is { State: ProgrammeState.Live } live && PhaseInProgress(live) is var (eventName, payload))
                Emit(Audience.LoggedIn, eventName, payload);
        }
        DueChanged?.Invoke();
    }

    /// <summary>The phase's event as a joiner gets it; for a question, as it went out while its window is still to open.</summary>
    private (string Event, System.Text.Json.Nodes.JsonObject Payload)? PhaseInProgress(ProgrammeRun run)
    {
        if (run.Phase is Phase.Question or Phase.Closing && run.Current?.Shown is { } shown
            && LateQuestion.For(Now - shown, _timings).Kind == LateQuestion.Kind.Hold)
            return (ToClient.StartInGame, PhaseEvents.InGame(run));
        return InProgress(run, connection: "");
    }

    private void ForgetQuestion()
    {
        _answers.Clear();
        _present.Clear();
        _acknowledged = 0;
        _takenHere = 0;
        _acknowledgedHere = 0;
        _mismatchLines = 0;
        _allIn = false;
        _awaited = null;
        _held.Clear();
    }
}
