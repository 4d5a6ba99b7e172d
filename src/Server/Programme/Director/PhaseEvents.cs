using System.Globalization;
using System.Text.Json.Nodes;
using Server.Programme.Rules;

namespace Server.Programme.Director;

/// <summary>The payload of every phase event, member by member as the client reads it. Texts go as JSON strings,
/// whole numbers as JSON numbers; the client reads both alike.</summary>
public static class PhaseEvents
{
    public static JsonObject VsStart(ProgrammeRun run) => Participation(run, withFormat: true);

    public static JsonObject CategoryChoice(ProgrammeRun run, IReadOnlyList<int> left, IReadOnlyList<int> points)
    {
        var p = new JsonObject
        {
            ["cqs"] = string.Join('-', left.Select(Text)),
            ["sqs"] = string.Join('-', points.Select(Text)),
        };
        return Merge(p, Participation(run, withFormat: false));
    }

    public static JsonObject Loading(ProgrammeRun run)
    {
        var q = run.Current!.Question;
        var p = Participation(run, withFormat: true);
        p["nqm"] = run.Question;
        p["nqg"] = q.Category;
        p["sq"] = q.Points;
        AddSideTotals(p, run);
        return p;
    }

    public static JsonObject InGame(ProgrammeRun run)
    {
        var current = run.Current!;
        var q = current.Question;
        var p = Participation(run, withFormat: true);
        p["n"] = current.N;
        p["q"] = WireText.Question(q.Text);
        for (var i = 0; i < 4; i++)
            p["a" + (i + 1)] = WireText.Answer(q.Answers[i]);
        p["aq"] = q.Right;
        p["sq"] = q.Points;
        p["nqm"] = run.Question;
        var duel = run.Duel;
        p["ss1"] = string.Join('-', (duel?.Members1 ?? new int[4]).Select(Text));
        p["ss2"] = string.Join('-', (duel?.Members2 ?? new int[4]).Select(Text));
        AddSideTotals(p, run);
        return p;
    }

    /// <param name="answers">Each duel member's answer, side 1 members 1 to 4 then side 2 (0 = none).</param>
    public static JsonObject Reveal(ProgrammeRun run, IReadOnlyList<int> answers)
    {
        var p = new JsonObject
        {
            ["ve"] = Flag(run.Plan.Viewers),
            ["np1"] = Text(Side1(run)),
            ["np2"] = Text(Side2(run)),
            ["nqm"] = run.Question,
        };
        for (var side = 1; side <= 2; side++)
            for (var m = 1; m <= TeamFormat.Members; m++)
                p[$"ans{side}{m}"] = answers[(side - 1) * TeamFormat.Members + m - 1];
        return p;
    }

    public static JsonObject InGameEnd(ProgrammeRun run)
    {
        var p = Participation(run, withFormat: true);
        p["nqm"] = run.Question;
        AddSideTotals(p, run);
        return p;
    }

    public static JsonObject VsEnd(ProgrammeRun run)
    {
        var p = new JsonObject
        {
            ["ve"] = Flag(run.Plan.Viewers),
            ["np1"] = Text(Side1(run)),
            ["np2"] = Text(Side2(run)),
        };
        AddSideTotals(p, run);
        p["nm"] = Text(run.Match);
        return p;
    }

    /// <param name="file">The programme's records with this match's results already in.</param>
    public static JsonObject EndGame(ProgrammeRun run, ProgrammeFile file)
    {
        var p = Participation(run, withFormat: true);
        switch (run.Plan.Format)
        {
            case ProgrammeFile.Eight:
                for (var k = 1; k <= EightStandings.Contestants; k++)
                {
                    p["fn" + k] = file.Contestant(k)?.Name ?? "";
                    p["sp" + k] = Text(run.EightPoints[k - 1]);
                    p["mr" + k] = run.Standings[k - 1];
                }
                p["nmt"] = run.Stage;
                break;
            case ProgrammeFile.Six:
                for (var k = 1; k <= SixResults.Contestants; k++)
                {
                    var results = run.Six[k - 1];
                    p["fn" + k] = file.Contestant(k)?.Name ?? "";
                    p["cf" + k] = file.Contestant(k)?.Country ?? 0;
                    p["mt" + k] = Text(SixResults.Seconds(results));
                    p["mq" + k] = SixResults.Marks(results);
                }
                break;
            default:
                for (var m = 1; m <= TeamFormat.Matches; m++)
                {
                    var match = m <= run.Teams.Count ? run.Teams[m - 1] : null;
                    p["SP1N" + m] = match?.Points1 ?? 0;
                    p["SP2N" + m] = match?.Points2 ?? 0;
                    p["WIN" + m] = match?.Winner ?? 0;
                }
                break;
        }
        return p;
    }

    /// <param name="member">Team format: member 1 to 4 of <paramref name="side"/>.</param>
    public static JsonObject MemberAnswered(ProgrammeRun run, int side, int member, int answer)
    {
        var p = new JsonObject { ["nm"] = run.Match, ["p"] = side, ["np"] = member, ["a"] = answer };
        if (run.Match == 3)
        {
            p["win1"] = run.Teams[0].Winner;
            p["win2"] = run.Teams[1].Winner;
        }
        return p;
    }

    /// <summary>The eight-contestant format names the contestant himself in "np".</summary>
    public static JsonObject ContestantAnswered(ProgrammeRun run, string user, int answer) =>
        new() { ["nm"] = run.Match, ["p"] = 0, ["np"] = user, ["a"] = answer };

    public static JsonObject AskAgain(string user) => new() { ["np"] = user };

    public static JsonObject Acknowledged() => [];

    public static JsonObject Score(double score) => new() { ["s"] = score };

    public static int Side1(ProgrammeRun run) => run.Duel?.Side1 ?? 0;

    public static int Side2(ProgrammeRun run) => run.Duel?.Side2 ?? 0;

    /// <summary>The members every participation test reads: format, viewers' flag, match and sides, and in the
    /// eight-contestant format the points and standings.</summary>
    private static JsonObject Participation(ProgrammeRun run, bool withFormat)
    {
        var p = new JsonObject();
        if (withFormat)
            p["t"] = run.Plan.Format;
        p["ve"] = Flag(run.Plan.Viewers);
        p["nm"] = Text(run.Match);
        p["np1"] = Text(Side1(run));
        p["np2"] = Text(Side2(run));
        if (run.Plan.Format == ProgrammeFile.Eight)
        {
            p["sp"] = string.Join('*', run.EightPoints.Select(Text));
            p["mr"] = EightStandings.Digits(run.Standings);
        }
        return p;
    }

    private static void AddSideTotals(JsonObject p, ProgrammeRun run)
    {
        p["sc1"] = run.Duel?.Points1 ?? 0;
        p["sc2"] = run.Duel?.Points2 ?? 0;
    }

    private static JsonObject Merge(JsonObject into, JsonObject from)
    {
        foreach (var (key, value) in from.ToArray())
        {
            from.Remove(key);
            into[key] = value;
        }
        return into;
    }

    private static string Flag(bool value) => value ? "true" : "false";

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
