using System.Globalization;
using Protocol;
using Server.Events;
using Server.Programme.Rules;
using CategoryChoice = Server.Programme.Rules.CategoryChoice;
using Question = Server.Programme.Questions.Question;
namespace Server.Programme.Director;

/// <summary>Answer intake, category presses and presence. Every answer is timed and scored here, once per user and
/// question, and acknowledged only after the store has made it durable.</summary>
public sealed partial class ProgrammeDirector
{
    private const int MismatchLinesPerQuestion = 3;

    private readonly Dictionary<string, AnswerEntry> _answers = new();
    private readonly HashSet<string> _present = [];
    private readonly int[] _votes = new int[CategoryChoice.Categories];
    private readonly HashSet<string> _voted = [];
    private int _acknowledged;
    // The answers that came in on this server's own connections, whichever node directs: its share in the status.
    private int _takenHere;
    private int _acknowledgedHere;
    private int _mismatchLines;
    private bool _allIn;

    /// <summary>The viewers present when the question went out who have neither answered nor left since; null when
    /// that is not known (the server restarted during the question), so the reveal waits for the window's end.</summary>
    private HashSet<string>? _awaited;

    /// <summary>While a choice is open: the question each category would give.</summary>
    private Dictionary<int, Question?>? _offered;

    private sealed class AnswerEntry(StoredAnswer answer)
    {
        public StoredAnswer Answer { get; } = answer;
        public bool Committed { get; set; }
        /// <summary>Taken on one of this server's own connections.</summary>
        public bool Here { get; init; }
        public List<string> Waiting { get; } = [];
    }

    /// <summary>A viewer's answer ("setAnswerV"). The claimed score is only compared with the server's own.</summary>
    public AnswerOutcome ViewerAnswer(string connection, string user, int answer, double? claimedScore)
    {
        lock (_gate)
        {
            if (Resend(connection, user) is { } resent)
                return resent;
            if (Window(out var run) is { } refused)
                return Refuse(refused);
            if (!run.Plan.Viewers)
                return Refuse(ProgrammeCounters.NotPlaying);
            if (answer is < 0 or > 4)
                return Refuse(ProgrammeCounters.OutOfRange);
            var question = run.Current!;
            var timeLeft = TimeLeft(question);
            var points = answer == question.Question.Right ? ViewerScoring.Points(timeLeft, question.Question.Points) : 0f;
            Take(connection, new StoredAnswer(run.Number, question.N, question.Question.Id, user, Contestant: false, answer, timeLeft, points, Now,
                ClaimedScore: claimedScore));
            return AnswerOutcome.Accepted;
        }
    }

    /// <summary>A contestant's answer ("setAnswer", or "setAnswerm" when replayed after "SndAnswer").</summary>
    public AnswerOutcome ContestantAnswer(string connection, string user, int answer, string? time, int rc, int oc)
    {
        lock (_gate)
        {
            if (Resend(connection, user) is { } resent)
                return resent;
            if (Window(out var run) is { } refused)
                return Refuse(refused);
            if (!Playing(run).Contains(user))
                return Refuse(ProgrammeCounters.NotPlaying);
            if (answer is < 0 or > 4)
                return Refuse(ProgrammeCounters.OutOfRange);
            var question = run.Current!;
            var timeLeft = TimeLeft(question);
            var points = answer == question.Question.Right ? question.Question.Points : 0;
            Take(connection, new StoredAnswer(run.Number, question.N, question.Question.Id, user, Contestant: true, answer, timeLeft, points, Now,
                ClaimedTime: time, Rc: rc, Oc: oc));
            return AnswerOutcome.Accepted;
        }
    }

    /// <summary>"answercheck": the contestant has the question on screen.</summary>
    public void Present(string user)
    {
        lock (_gate)
            if (_run?.Current is not null)
                _present.Add(user);
    }

    /// <summary>The operator enters a studio contestant's result in the six-contestant format; null when taken, else
    /// why not. It reaches the clients with the next "StartEndGame".</summary>
    public string? SetSixResult(int contestant, int question, bool right, int secondsLeft)
    {
        lock (_gate)
        {
            if (!_lease.Held)
                return NotDirecting;
            if (_run is not { } run || run.Plan.Format != ProgrammeFile.Six || run.State is ProgrammeState.None)
                return "no six-contestant programme is scheduled";
            if (contestant is < 1 or > SixResults.Contestants || question is < 1 or > SixResults.Questions)
                return "contestant must be 1 to 6 and question 1 to 4";
            if (secondsLeft is < 0 or > (int)ViewerScoring.WindowSeconds)
                return "time must be 0 to 20 seconds left";
            run.Six[contestant - 1][question - 1] = new SixResult(right, secondsLeft);
            return Save() ? null : NotDirecting;
        }
    }

    /// <summary>A category press ("S_Squesp"). Team format: the first press of the side whose turn it is; eight
    /// contestants: the participant with the fewest points; six: one vote per viewer. False when ignored.</summary>
    public bool Choose(string user, bool contestant, int category)
    {
        bool decided;
        lock (_gate)
        {
            if (_run is not { Phase: Phase.Choosing } run || !run.Candidates.ContainsKey(category) || !MayChoose(run, user, contestant))
            {
                Counters.Count(ProgrammeCounters.ChoiceIgnored);
                return false;
            }
            if (run.Plan.Format == ProgrammeFile.Six)
            {
                _votes[category - 1]++;
                return true;
            }
            run.Chosen = category;
            var soon = Now + _timings.AfterChoice;
            decided = run.Due > soon;
            if (decided)
                run.Due = soon;
            Save();
        }
        if (decided)
            DueChanged?.Invoke();
        return true;
    }

    private bool MayChoose(ProgrammeRun run, string user, bool contestant)
    {
        switch (run.Plan.Format)
        {
            case ProgrammeFile.Six:
                return !contestant && _voted.Add(user);
            case ProgrammeFile.Eight:
                return contestant && run.Chosen == 0 && int.TryParse(user, NumberStyles.None, CultureInfo.InvariantCulture, out var k)
                    && k == EightStandings.Chooser(run.EightPlaying.Select(run.EightScoreOf));
            default:
                if (!contestant || run.Chosen != 0 || run.Duel is not { } duel
                    || !int.TryParse(user, NumberStyles.None, CultureInfo.InvariantCulture, out var c))
                    return false;
                var side = TeamFormat.ChoosingSide(run.Question);
                return TeamFormat.TeamOf(c) == (side == 1 ? duel.Side1 : duel.Side2);
        }
    }

    /// <summary>Null while the current question's window (plus grace) is open, else why an answer is refused.</summary>
    private string? Window(out ProgrammeRun run)
    {
        run = _run!;
        if (_run?.Current is not { } question || !_run.OnAir)
            return ProgrammeCounters.NoQuestion;
        if (question.Shown is not { } shown || Now < shown + _timings.WindowOpensEarliest)
            return ProgrammeCounters.BeforeWindow;
        if (_run.Phase is not (Phase.Question or Phase.Closing) || Now > shown + _timings.WindowCloses + _timings.Grace)
            return ProgrammeCounters.AfterWindow;
        return null;
    }

    private float TimeLeft(CurrentQuestion question) =>
        ViewerScoring.TimeLeft(Now, question.Shown!.Value + _timings.WindowOpensEarliest, _timings.Window);

    /// <summary>A second answer from the same user to the question on air: acknowledged again (now if the first is
    /// durable, else when it is), never counted again.</summary>
    private AnswerOutcome? Resend(string connection, string user)
    {
        if (_run?.Current is null || !_answers.TryGetValue(user, out var entry))
            return null;
        Counters.Count(ProgrammeCounters.Resent);
        if (entry.Committed)
            Acknowledge(_run, entry.Answer, [connection]);
        else if (!entry.Waiting.Contains(connection))
            entry.Waiting.Add(connection);
        return AnswerOutcome.Resent;
    }

    /// <summary>The answers to the question on air taken in and acknowledged on this server's own connections.</summary>
    public (int Received, int Acknowledged) AnswersHere()
    {
        lock (_gate)
            return (_takenHere, _acknowledgedHere);
    }

    private AnswerOutcome Refuse(string why)
    {
        Counters.Count(why);
        return AnswerOutcome.Refused;
    }

    private void Take(string connection, StoredAnswer answer)
    {
        var entry = Remember(answer, committed: false, here: true);
        _takenHere++;
        entry.Waiting.Add(connection);
        _store.Append(answer, score => Committed(answer, score));
    }

    private AnswerEntry Remember(StoredAnswer answer, bool committed, bool here = false)
    {
        var entry = new AnswerEntry(answer) { Committed = committed, Here = here };
        _answers[answer.User] = entry;
        if (committed)
            CountAcknowledged(answer);
        return entry;
    }

    private void CountAcknowledged(StoredAnswer answer)
    {
        _acknowledged++;
        if (!answer.Contestant)
            _awaited?.Remove(answer.User);
    }

    /// <summary>The store has made the answer durable: now it may be acknowledged.</summary>
    private void Committed(StoredAnswer answer, double? newScore)
    {
        bool revealSooner;
        lock (_gate)
        {
            if (_run is not { } run || run.Number != answer.Run || run.Current?.N != answer.Question
                || !_answers.TryGetValue(answer.User, out var entry) || entry.Committed)
                return;
            entry.Committed = true;
            CountAcknowledged(answer);
            _acknowledgedHere++;
            if (newScore is { } total)
                CheckClaim(answer, total);
            Acknowledge(run, answer, entry.Waiting);
            entry.Waiting.Clear();
            Taken?.Invoke(answer);
            revealSooner = RevealIfAllIn(run);
        }
        if (revealSooner)
            DueChanged?.Invoke();
    }

    private void Acknowledge(ProgrammeRun run, StoredAnswer answer, IEnumerable<string> connections)
    {
        if (!answer.Contestant)
        {
            foreach (var connection in connections)
                Emit(Audience.Connection(connection), ToClient.gav, null);
            return;
        }
        if (run.Duel is { } duel && int.TryParse(answer.User, NumberStyles.None, CultureInfo.InvariantCulture, out var c))
        {
            var side = TeamFormat.TeamOf(c) == duel.Side1 ? 1 : 2;
            var payload = PhaseEvents.MemberAnswered(run, side, TeamFormat.MemberOf(c), answer.Answer);
            Emit(Audience.Team(duel.Side1), ToClient.SndAnswer, payload);
            Emit(Audience.Team(duel.Side2), ToClient.SndAnswer, payload.DeepClone().AsObject());
        }
        else
            Emit(Audience.User(answer.User), ToClient.SndAnswer, PhaseEvents.ContestantAnswered(run, answer.User, answer.Answer));
    }

    /// <summary>The client's "score" is its own idea of its new total; it never counts, but a claim the rule cannot
    /// give is worth a line in the log (a few per question, the rest only counted).</summary>
    private void CheckClaim(StoredAnswer answer, double newTotal)
    {
        if (answer.ClaimedScore is not { } claimed)
            return;
        var before = newTotal - answer.Points;
        var worth = _run!.Current!.Question.Points;
        var plausible = answer.Points > 0
            ? claimed >= before + 0.7 * worth - 0.01 && claimed <= before + worth + 0.01
            : Math.Abs(claimed) < 0.01;
        if (plausible)
            return;
        Counters.Count(ProgrammeCounters.ScoreMismatch);
        if (_mismatchLines++ < MismatchLinesPerQuestion)
            _log($"programme: viewer {Server.Events.LogText.Clean(answer.User)} claimed score {claimed:0.###} for question {answer.Question}; " +
                $"the server credits {answer.Points:0.###} (total {newTotal:0.###})");
    }

    /// <summary>A login has ended. A viewer the reveal waits for who has no other session no longer holds it, nor
    /// does he again if he comes back without answering.</summary>
    public void Leave(string connection, string user)
    {
        bool awaited;
        lock (_gate)
        {
            _held.Remove(connection);
            awaited = _awaited?.Contains(user) == true;
        }
        // The registry is read outside the lock: thousands may leave at once.
        if (!awaited || _participants.HasSession(user))
            return;
        bool revealSooner;
        lock (_gate)
        {
            if (_run is not { } run || _awaited?.Remove(user) != true)
                return;
            revealSooner = RevealIfAllIn(run);
        }
        if (revealSooner)
            DueChanged?.Invoke();
    }

    /// <summary>Every participant's answer is in: the reveal need not wait for the window to run out. Contestants:
    /// each one online has answered; viewers: each one present when the question went out has answered or left, here
    /// and on every other server.</summary>
    private bool RevealIfAllIn(ProgrammeRun run)
    {
        if (_allIn || run.Phase is not (Phase.Question or Phase.Closing))
            return false;
        foreach (var user in Playing(run))
            if (_participants.IsOnline(user) && !(_answers.TryGetValue(user, out var entry) && entry.Committed))
                return false;
        if (run.Plan.Viewers && (_awaited is not { Count: 0 } || !_participants.ElsewhereAllIn(run.Current!.N)))
            return false;
        if (_acknowledged == 0)
            return false;
        _allIn = true;
        var soon = Now + _timings.AllAnswered;
        if (run.Due <= soon)
            return false;
        run.Due = soon;
        return true;
    }
}
