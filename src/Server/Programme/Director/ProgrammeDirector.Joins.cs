using Protocol;
using Server.Events;

namespace Server.Programme.Director;

/// <summary>Bringing a client that connects or comes back during a match up to the phase in progress: the one event
/// of that phase, built as its broadcast was. Every phase goes to all logged-in clients, so every joiner gets it.</summary>
public sealed partial class ProgrammeDirector
{
    /// <summary>Joiners waiting for the answer window to open on the server before they are sent the question.</summary>
    private readonly HashSet<string> _held = [];
    private DateTimeOffset _heldUntil;

    /// <summary>A connection's login is in place (a fresh login after its reply, or one resumed on a new connection).</summary>
    public void Join(string connection)
    {
        bool held;
        lock (_gate)
        {
            if (_run is not { State: ProgrammeState.Live } run)
                return;
            var waiting = _held.Count;
            if (InProgress(run, connection) is var (eventName, payload))
                Emit(Audience.Connection(connection), eventName, payload);
            held = _held.Count > waiting;
        }
        if (held)
            DueChanged?.Invoke();
    }

    /// <summary>The event of the phase in progress for a joiner, or null where there is none to send (or the joiner
    /// is held for the window's opening).</summary>
    private (string Event, System.Text.Json.Nodes.JsonObject Payload)? InProgress(ProgrammeRun run, string connection)
    {
        switch (run.Phase)
        {
            case Phase.Opening:
                return (ToClient.StartVSStart, PhaseEvents.VsStart(run));
            case Phase.Choosing:
                return (ToClient.quesp, PhaseEvents.CategoryChoice(run, run.ChoiceLeft, run.ChoicePoints));
            case Phase.Loading:
                return (ToClient.StartLoadingStart, PhaseEvents.Loading(run));
            case Phase.Question or Phase.Closing when run.Current?.Shown is { } shown:
                var step = LateQuestion.For(Now - shown, _timings);
                switch (step.Kind)
                {
                    case LateQuestion.Kind.AsShown:
                        return (ToClient.StartInGame, PhaseEvents.InGame(run));
                    case LateQuestion.Kind.WithTimeLeft:
                        return (ToClient.StartInGame, PhaseEvents.InGame(run, step.TimeLeft));
                    case LateQuestion.Kind.Hold:
                        _held.Add(connection);
                        _heldUntil = shown + _timings.WindowOpensEarliest;
                        return null;
                    default:
                        return null;
                }
            case Phase.Reveal:
                return (ToClient.CheckAnswer, PhaseEvents.Reveal(run, run.Revealed));
            case Phase.Results:
                return (ToClient.StartInGameEnd, PhaseEvents.InGameEnd(run));
            case Phase.DuelResults:
                return (ToClient.StartVSEnd, PhaseEvents.VsEnd(run));
            default:
                return null;
        }
    }

    /// <summary>The window has opened on the server: the held joiners get the question with the time left. Joiners
    /// held for a question no longer on air are let go.</summary>
    private void ReleaseHeld()
    {
        if (_held.Count == 0 || Now < _heldUntil)
            return;
        if (_run is { State: ProgrammeState.Live, Phase: Phase.Question or Phase.Closing, Current.Shown: { } shown } run
            && LateQuestion.For(Now - shown, _timings) is { Kind: LateQuestion.Kind.WithTimeLeft } step)
        {
            var payload = PhaseEvents.InGame(run, step.TimeLeft);
            foreach (var connection in _held)
                Emit(Audience.Connection(connection), ToClient.StartInGame, payload.DeepClone().AsObject());
        }
        _held.Clear();
    }
}
