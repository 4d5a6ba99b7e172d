using System.Globalization;
using System.Text.Json.Nodes;
using Protocol;
using Payloads = Protocol;

namespace Server.Programme.Director;

/// <summary>The payload of every phase event, built from the protocol's typed payloads so that the members, their
/// order and their wire forms are the ones the client reads.</summary>
public static class PhaseEvents
{
    public static JsonObject VsStart(ProgrammeRun run) =>
        new DuelOpening(run.Plan.Format, run.Plan.Viewers, Side1(run), Side2(run), run.Match, Points(run), Standings(run)).ToJson();

    /// <summary>
    /// Server.Programme.Rules has a CategoryChoice too, so the payload type is reached through the
    /// Payloads alias.
    /// </summary>
    public static JsonObject CategoryChoice(ProgrammeRun run, IReadOnlyList<int> left, IReadOnlyList<int> points) =>
        new Payloads.CategoryChoice([.. left.Select(Text)], [.. points.Select(Text)], run.Plan.Viewers, Side1(run), Side2(run), run.Match,
            Points(run), Standings(run)).ToJson();

    public static JsonObject Loading(ProgrammeRun run)
    {
        // A question must be current, here and in InGame: a null run.Current throws. The duel may
        // be missing, and its points are then sent as 0.
        var q = run.Current!.Question;
        return new QuestionLoading(run.Plan.Format, run.Plan.Viewers, run.Match, Side1(run), Side2(run), Points(run), Standings(run),
            run.Question, q.Category, q.Points, run.Duel?.Points1 ?? 0, run.Duel?.Points2 ?? 0).ToJson();
    }

    /// <param name="timeLeft">Only to a client that joins while the window is open: the seconds left in it.</param>
    public static JsonObject InGame(ProgrammeRun run, float? timeLeft = null)
    {
        var current = run.Current!;
        var q = current.Question;
        var duel = run.Duel;
        return new Payloads.Question(run.Plan.Format, run.Plan.Viewers, Side1(run), Side2(run), run.Match, Points(run), Standings(run),
            current.N, q.Text, q.Answers[0], q.Answers[1], q.Answers[2], q.Answers[3], q.Right, q.Points, run.Question,
            duel?.Members1 ?? [], duel?.Members2 ?? [], duel?.Points1 ?? 0, duel?.Points2 ?? 0, timeLeft).ToJson();
    }

    /// <param name="answers">Each duel member's answer, side 1 members 1 to 4 then side 2 (0 = none).</param>
    public static JsonObject Reveal(ProgrammeRun run, IReadOnlyList<int> answers) =>
        new Payloads.Reveal(run.Plan.Viewers, Side1(run), Side2(run), run.Question,
            [.. answers.Take(TeamFormat.Members)], [.. answers.Skip(TeamFormat.Members).Take(TeamFormat.Members)]).ToJson();

    public static JsonObject InGameEnd(ProgrammeRun run) =>
        new QuestionResults(run.Plan.Format, run.Plan.Viewers, run.Match, run.Question, Side1(run), Side2(run),
            run.Duel?.Points1 ?? 0, run.Duel?.Points2 ?? 0, Points(run), Standings(run)).ToJson();

    public static JsonObject VsEnd(ProgrammeRun run) =>
        new Payloads.DuelResults(run.Plan.Viewers, Side1(run), Side2(run), run.Duel?.Points1 ?? 0, run.Duel?.Points2 ?? 0, run.Match).ToJson();

    /// <param name="file">The programme's records with this match's results already in.</param>
    public static JsonObject EndGame(ProgrammeRun run, ProgrammeFile file)
    {
        // The format decides which one of the three boards is filled; the other two stay null in
        // the payload.
        var format = run.Plan.Format;
        MatchRecords? teams = null;
        EightBoard? eight = null;
        SixBoard? six = null;
        switch (format)
        {
            case ProgrammeFile.Eight:
                // Contestants are taken in number order, so index 0 is contestant 1 in the names,
                // countries and points alike, while the standings go by position. A contestant
                // without a record keeps his place with an empty name and country 0, so the later
                // ones do not shift.
                var contestants = Enumerable.Range(1, EightStandings.Contestants).Select(file.Contestant).ToArray();
                eight = new EightBoard([.. contestants.Select(c => c?.Name ?? "")], [.. contestants.Select(c => Country(c?.Country))],
                    [.. run.EightPoints.Select(Text)], [.. run.Standings], run.Stage);
                break;
            case ProgrammeFile.Six:
                // These are contestant numbers from 1, while run.Six counts from 0: contestant 1
                // has his results in run.Six[0].
                var six6 = Enumerable.Range(1, SixResults.Contestants).ToArray();
                six = new SixBoard([.. six6.Select(k => file.Contestant(k)?.Name ?? "")], [.. six6.Select(k => Country(file.Contestant(k)?.Country))],
                    [.. six6.Select(k => Text(SixResults.Seconds(run.Six[k - 1])))], [.. six6.Select(k => SixResults.Marks(run.Six[k - 1]))]);
                break;
            default:
                // Every match gets a slot, played or not. With one record in run.Teams, match 1
                // takes its values from run.Teams[0] and each later match is sent with 0 points on
                // both sides and winner 0.
                var matches = Enumerable.Range(1, TeamFormat.Matches).Select(m => m <= run.Teams.Count ? run.Teams[m - 1] : null).ToArray();
                teams = new MatchRecords([.. matches.Select(m => m?.Points1 ?? 0)], [.. matches.Select(m => m?.Points2 ?? 0)],
                    [.. matches.Select(m => m?.Winner ?? 0)]);
                break;
        }
        return new ProgrammeEnd(format, run.Match, run.Plan.Viewers, Side1(run), Side2(run), teams, eight, six).ToJson();
    }

    /// <summary>Team format: member 1 to 4 of <paramref name="side"/> has answered; match 3 names the two winners.</summary>
    public static JsonObject MemberAnswered(ProgrammeRun run, int side, int member, int answer) =>
        new ReplayedAnswer(run.Match, side, Text(member), answer,
            run.Match == 3 ? run.Teams[0].Winner : null, run.Match == 3 ? run.Teams[1].Winner : null).ToJson();

    /// <summary>The eight-contestant format names the contestant himself in "np".</summary>
    public static JsonObject ContestantAnswered(ProgrammeRun run, string user, int answer) =>
        new ReplayedAnswer(run.Match, 0, user, answer, null, null).ToJson();

    public static JsonObject AskAgain(string user) => new AnswerRequest(user).ToJson();

    /// <summary>
    /// Shown works on the full double; only its result is narrowed to the float the payload takes.
    /// </summary>
    public static JsonObject Score(double score) => new ViewerScore((float)ViewerScoring.Shown(score)).ToJson();

    /// <summary>
    /// 0 stands for no side, as when the run has no duel.
    /// </summary>
    public static int Side1(ProgrammeRun run) => run.Duel?.Side1 ?? 0;

    public static int Side2(ProgrammeRun run) => run.Duel?.Side2 ?? 0;

    /// <summary>Eight-contestant format: the points of contestants 1 to 8 ("sp"); no member in the other formats.</summary>
    private static IReadOnlyList<string> Points(ProgrammeRun run) =>
        run.Plan.Format == ProgrammeFile.Eight ? [.. run.EightPoints.Select(Text)] : [];

    /// <summary>Eight-contestant format: the contestant at each standings position ("mr").</summary>
    private static IReadOnlyList<int> Standings(ProgrammeRun run) =>
        run.Plan.Format == ProgrammeFile.Eight ? [.. run.Standings] : [];

    /// <summary>
    /// An index that is missing or that CountryIndex does not accept becomes 0, so one bad record
    /// cannot put an unknown country into the payload.
    /// </summary>
    private static int Country(int? index) => index is { } i && CountryIndex.IsValid(i) ? i : 0;

    /// <summary>
    /// The invariant culture keeps the server's locale out of the wire form.
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
