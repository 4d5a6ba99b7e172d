using Protocol;
using Server.Events;
using Server.Programme.Questions;
using Server.Programme.Rules;
using CategoryChoice = Server.Programme.Rules.CategoryChoice;
using Question = Server.Programme.Questions.Question;
namespace Server.Programme.Director;

/// <summary>The timeline: waiting, test mode, live; per match the opening, per question the category choice, loading,
/// question, answer window and reveal, results; the duel results and the programme's end after each match.</summary>
public sealed partial class ProgrammeDirector
{
    /// <summary>Runs the run's due phase; false, with nothing changed, when the bank's reading it needs is missing or
    /// was read for another point of the run.</summary>
    private bool Step(ProgrammeRun run, Prepared? prepared)
    {
        if ((NeedsDraw(run) || NeedsOffered(run)) && prepared?.Fits(run) != true)
            return false;
        if (NeedsOffered(run))
            _offered = prepared!.Offered;
        switch (run.State, run.Phase)
        {
            case (ProgrammeState.Waiting, _) when run.Plan.TestSeconds > 0 && Now < run.Plan.Start:
                run.State = ProgrammeState.Testing;
                run.Due = run.Plan.Start;
                _log($"programme {run.Number}: contestants may test");
                PushSchedule();
                break;
            case (ProgrammeState.Waiting or ProgrammeState.Testing, _):
                GoLive(run);
                break;
            case (_, Phase.LeadIn):
                OpenMatch(run, 1);
                break;
            case (_, Phase.Opening):
                NextQuestion(run, prepared!.Draw!);
                break;
            case (_, Phase.Choosing):
                Load(run, Decide(run));
                break;
            case (_, Phase.Loading):
                Show(run);
                break;
            case (_, Phase.Question) when !_allIn:
                CloseWindow(run);
                break;
            case (_, Phase.Question or Phase.Closing):
                Reveal(run);
                break;
            case (_, Phase.Reveal):
                Emit(Audience.LoggedIn, ToClient.StartInGameEnd, PhaseEvents.InGameEnd(run));
                Enter(run, Phase.Results, _timings.Results);
                break;
            case (_, Phase.Results) when run.Question < run.Plan.QuestionsPerMatch:
                NextQuestion(run, prepared!.Draw!);
                break;
            case (_, Phase.Results):
                Emit(Audience.LoggedIn, ToClient.StartVSEnd, PhaseEvents.VsEnd(run));
                Enter(run, Phase.DuelResults, _timings.DuelResults);
                break;
            case (_, Phase.DuelResults):
                FinishMatch(run);
                break;
            case (_, Phase.Break):
                run.State = ProgrammeState.Live;
                OpenMatch(run, run.Match + 1);
                break;
            default:
                run.Due = null;
                break;
        }
        return true;
    }

    /// <summary>The due step opens a category choice, which draws from the bank.</summary>
    private static bool NeedsDraw(ProgrammeRun run) =>
        run.State == ProgrammeState.Live && (run.Phase == Phase.Opening || run.Phase == Phase.Results && run.Question < run.Plan.QuestionsPerMatch);

    /// <summary>The due step decides a category choice whose questions are not in memory (a restart came between).</summary>
    private bool NeedsOffered(ProgrammeRun run) => run.OnAir && run.Phase == Phase.Choosing && _offered is null;

    /// <summary>
    /// The wait counts from now, not from the previous due time, so a late tick delays the later
    /// phases instead of shortening them.
    /// </summary>
    private void Enter(ProgrammeRun run, Phase phase, TimeSpan lasting)
    {
        run.Phase = phase;
        run.Due = Now + lasting;
    }

    /// <summary>
    /// Reached from Step at the start time and from StartNow. StartNow does not save, which is why
    /// this method does.
    /// </summary>
    private void GoLive(ProgrammeRun run)
    {
        run.State = ProgrammeState.Live;
        run.Match = 0;
        run.Question = 0;
        Enter(run, Phase.LeadIn, _timings.LeadIn);
        Save();
        _log($"programme {run.Number} live: format {run.Plan.Format}");
        // ToClient.CTF takes the home screen's countdown down; a "menu" here would also replay the home panel's state
        // animation just before the duel opening, whose call waits for the panel's opening to have played out.
        PushSchedule();
    }

    private void OpenMatch(ProgrammeRun run, int match)
    {
        run.Match = match;
        run.Question = 0;
        run.Current = null;
        _answers.Clear();
        _present.Clear();
        if (run.Plan.Format == ProgrammeFile.Team)
        {
            var (side1, side2) = TeamFormat.Sides(match, WinnerOf(run, 1), WinnerOf(run, 2));
            while (run.Teams.Count < match)
                run.Teams.Add(new TeamMatch());
            run.Teams[match - 1] = new TeamMatch { Side1 = side1, Side2 = side2 };
        }
        _records.Update(run.Plan.Format, f => f with { Match = match });
        Emit(Audience.LoggedIn, ToClient.StartVSStart, PhaseEvents.VsStart(run));
        Enter(run, Phase.Opening, _timings.Opening);
        _log($"programme {run.Number}: match {match} opens");
    }

    /// <summary>
    /// Gives 0 for a match without an entry, as when match 1 of a new run opens.
    /// </summary>
    private static int WinnerOf(ProgrammeRun run, int match) => match <= run.Teams.Count ? run.Teams[match - 1].Winner : 0;

    private void NextQuestion(ProgrammeRun run, QuestionDraw draw)
    {
        run.Question++;
        run.Current = null;
        run.Chosen = 0;
        _votes.AsSpan().Clear();
        _voted.Clear();
        run.Candidates = [];
        _offered = [];
        var left = new int[CategoryChoice.Categories];
        var points = new int[CategoryChoice.Categories];
        for (var c = 1; c <= CategoryChoice.Categories; c++)
        {
            if (draw.Left[c - 1] > 0 && draw.Candidates[c - 1] is { } q)
            {
                run.Candidates[c] = q.Id;
                _offered[c] = q;
                left[c - 1] = draw.Left[c - 1];
                points[c - 1] = q.Points;
            }
        }
        if (run.Candidates.Count == 0)
            throw new NoQuestionLeftException("the question bank has no question left for this programme");
        run.ChoiceLeft = left;
        run.ChoicePoints = points;
        Emit(Audience.LoggedIn, ToClient.quesp, PhaseEvents.CategoryChoice(run, left, points));
        Enter(run, Phase.Choosing, _timings.Choosing);
    }

    /// <summary>The chosen category, the viewers' majority in the six-contestant format, or with no valid choice the
    /// category with the most questions left as the choice offered them.</summary>
    private Question Decide(ProgrammeRun run)
    {
        var category = run.Chosen;
        if (category == 0 && run.Plan.Format == ProgrammeFile.Six)
            category = CategoryChoice.Majority(_votes);
        if (category == 0 || !run.Candidates.ContainsKey(category))
            category = CategoryChoice.Fallback(run.ChoiceLeft) is > 0 and var most && run.Candidates.ContainsKey(most) ? most : run.Candidates.Keys.Min();
        var question = _offered?.GetValueOrDefault(category);
        _offered = null;
        return question ?? throw new NoQuestionLeftException($"question {run.Candidates.GetValueOrDefault(category)} left the bank during the programme");
    }

    private void Load(ProgrammeRun run, Question question)
    {
        run.Used.Add(question.Id);
        run.Candidates = [];
        run.Current = new CurrentQuestion($"{run.Number}-{question.Id}", question);
        ForgetQuestion();
        _unheardFrom = _busDown;
        Emit(Audience.LoggedIn, ToClient.StartLoadingStart, PhaseEvents.Loading(run));
        Enter(run, Phase.Loading, _timings.Loading);
    }

    private void Show(ProgrammeRun run)
    {
        run.Current = run.Current! with { Shown = Now };
        _awaited = Awaited(run);
        Emit(Audience.LoggedIn, ToClient.StartInGame, PhaseEvents.InGame(run));
        Enter(run, Phase.Question, _timings.WindowCloses);
        _log($"programme {run.Number}: match {run.Match} question {run.Question} ({run.Current.N}) on air");
    }

    /// <summary>The viewers logged in here as a question goes out, whom the reveal waits for; not knowing who watches,
    /// null, and the reveal waits for the window's end.</summary>
    private HashSet<string>? Awaited(ProgrammeRun run) =>
        !run.Plan.Viewers ? [] : _participants.ViewersNow() is { } viewers ? [.. viewers] : null;

    /// <summary>The window has closed on every client: contestants whose answer has not come are asked for it once,
    /// and the grace gives their answers and the last resends time to arrive.</summary>
    private void CloseWindow(ProgrammeRun run)
    {
        foreach (var user in Playing(run))
            if (!_answers.ContainsKey(user) && _participants.IsOnline(user))
                Emit(Audience.User(user), ToClient.getanswer, PhaseEvents.AskAgain(user));
        Enter(run, Phase.Closing, _timings.Grace);
    }

    private void Reveal(ProgrammeRun run)
    {
        var question = run.Current!.Question;
        if (_unheardFrom)
            TakeInStored(run);
        var answers = new int[2 * TeamFormat.Members];
        switch (run.Plan.Format)
        {
            case ProgrammeFile.Team:
                var duel = run.Duel!;
                for (var m = 1; m <= TeamFormat.Members; m++)
                {
                    answers[m - 1] = Tally(TeamFormat.Contestant(duel.Side1, m), question, duel.Members1, m, s => duel.Seconds1 += s);
                    answers[TeamFormat.Members + m - 1] = Tally(TeamFormat.Contestant(duel.Side2, m), question, duel.Members2, m, s => duel.Seconds2 += s);
                }
                break;
            case ProgrammeFile.Eight:
                foreach (var c in run.EightPlaying)
                    Tally(c, question, run.EightPoints, c, s => run.EightSeconds[c - 1] += s);
                break;
            case ProgrammeFile.Six when _options.PlaysStudio && run.Six[run.Match - 1][run.Question - 1] is null:
                run.Six[run.Match - 1][run.Question - 1] = new SixResult(_random.NextDouble() < 0.65, _random.Next(3, 19));
                break;
        }
        run.Revealed = answers;
        Emit(Audience.LoggedIn, ToClient.CheckAnswer, PhaseEvents.Reveal(run, answers));
        Enter(run, Phase.Reveal, _timings.Reveal);
    }

    /// <summary>Adds a right answer's points to the contestant's entry and his answer time to his side or his own
    /// total; no answer costs the whole window. Returns his answer, 0 for none.</summary>
    private int Tally(int contestant, Question question, int[] points, int entry, Action<double> addSeconds)
    {
        var answer = _answers.GetValueOrDefault(contestant.ToString(System.Globalization.CultureInfo.InvariantCulture))?.Answer;
        var given = answer?.Answer ?? 0;
        if (given == question.Right)
            points[entry - 1] += question.Points;
        // With a 20-second window, an answer with 12.5 seconds left adds 7.5 and no answer adds
        // 20. A wrong answer adds its time too, but no points.
        addSeconds(given == 0 ? ViewerScoring.WindowSeconds : ViewerScoring.WindowSeconds - answer!.TimeLeft);
        return given;
    }

    private void FinishMatch(ProgrammeRun run)
    {
        var match = run.Match;
        switch (run.Plan.Format)
        {
            case ProgrammeFile.Team:
                var duel = run.Duel!;
                duel.Winner = TeamFormat.Winner(duel.Side1, duel.Points1, duel.Seconds1, duel.Side2, duel.Points2, duel.Seconds2);
                break;
            case ProgrammeFile.Eight:
                run.Standings = [.. EightStandings.After(run.Standings, match, Enumerable.Range(1, 8).Select(run.EightScoreOf).ToArray())];
                run.Stage = match;
                break;
        }
        var file = ProgrammeRecords.Store(run, _records);
        Emit(Audience.LoggedIn, ToClient.StartEndGame, PhaseEvents.EndGame(run, file));
        if (match < run.Plan.Matches)
        {
            run.State = ProgrammeState.Between;
            Enter(run, Phase.Break, TimeSpan.FromSeconds(run.Plan.BreakSeconds));
            _log($"programme {run.Number}: match {match} over, next in {run.Plan.BreakSeconds} s");
            return;
        }
        run.State = ProgrammeState.Ended;
        run.Phase = Phase.None;
        run.Due = null;
        _log($"programme {run.Number} ended");
        PushSchedule();
    }

    /// <summary>The contestants who answer the current question.</summary>
    private static IEnumerable<string> Playing(ProgrammeRun run)
    {
        // The numbers become invariant text because _answers is keyed by user name; Tally looks
        // answers up in the same form.
        IEnumerable<int> numbers = run.Plan.Format switch
        {
            ProgrammeFile.Team when run.Duel is { } duel => Enumerable.Range(1, TeamFormat.Members)
                .SelectMany(m => new[] { TeamFormat.Contestant(duel.Side1, m), TeamFormat.Contestant(duel.Side2, m) }),
            ProgrammeFile.Eight => run.EightPlaying,
            _ => [],
        };
        return numbers.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
