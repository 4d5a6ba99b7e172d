using System.Text.Json.Nodes;

namespace Protocol;

// The phase events of a programme on air, as the server writes them and the clients read them. Team numbers
// ("np1", "np2") are 1 to 4; "sp" and "mr" describe the eight-contestant format and are left out (read as empty)
// in the others, as "ss1" and "ss2" are empty outside the team format.

/// <summary>"StartVSStart": a duel between side 1 and side 2 is about to begin.</summary>
public sealed record DuelOpening(string t, bool ve, int np1, int np2, int nm, IReadOnlyList<string> sp, IReadOnlyList<int> mr)
    : IPayload<DuelOpening>
{
    public JsonObject ToJson() => Wire.Standing(new JsonObject
    {
        [Members.t] = t,
        [Members.ve] = Wire.Flag(ve),
        [Members.np1] = np1,
        [Members.np2] = np2,
        [Members.nm] = nm,
    }, sp, mr);

    public static PayloadRead<DuelOpening> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new DuelOpening(r.Text(Members.t), r.Flag(Members.ve), r.Int(Members.np1), r.Int(Members.np2),
            r.Int(Members.nm), Wire.Sp(r), r.OptionalDigits(Members.mr)));
    }
}

/// <summary>"quesp": a category is to be chosen; what is left in each of the eight categories and what each is worth.</summary>
/// <param name="cqs">Questions left in categories 1 to 8 ("0" = none), sent joined by "-"; read as many as came, and a
/// client keeps the list it had when they are fewer than eight.</param>
/// <param name="sqs">Points of categories 1 to 8, shown as sent, joined by "-"; read as <paramref name="cqs"/>.</param>
public sealed record CategoryChoice(IReadOnlyList<string> cqs, IReadOnlyList<string> sqs, bool ve, int np1, int np2, int nm,
    IReadOnlyList<string> sp, IReadOnlyList<int> mr) : IPayload<CategoryChoice>
{
    public const int Categories = 8;

    public JsonObject ToJson() => Wire.Standing(new JsonObject
    {
        [Members.cqs] = string.Join('-', cqs),
        [Members.sqs] = string.Join('-', sqs),
        [Members.ve] = Wire.Flag(ve),
        [Members.np1] = np1,
        [Members.np2] = np2,
        [Members.nm] = nm,
    }, sp, mr);

    public static PayloadRead<CategoryChoice> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new CategoryChoice(r.Text(Members.cqs).Split('-'), r.Text(Members.sqs).Split('-'),
            r.Flag(Members.ve), r.Int(Members.np1), r.Int(Members.np2), r.Int(Members.nm), Wire.Sp(r), r.OptionalDigits(Members.mr)));
    }
}

/// <summary>"S_Squesp": the contestant's choice of category, 1 to 8.</summary>
public sealed record CategoryPick(int t) : IPayload<CategoryPick>
{
    public JsonObject ToJson() => new() { [Members.t] = t };

    public static PayloadRead<CategoryPick> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new CategoryPick(r.Int(Members.t)));
    }
}

/// <summary>"StartLoadingStart": the coming question's number in the match, its category (1 to 8) and its points.</summary>
public sealed record QuestionLoading(string t, bool ve, int nm, int np1, int np2, IReadOnlyList<string> sp, IReadOnlyList<int> mr,
    int nqm, int nqg, int sq, int sc1, int sc2) : IPayload<QuestionLoading>
{
    public JsonObject ToJson() => Wire.Standing(new JsonObject
    {
        [Members.t] = t,
        [Members.ve] = Wire.Flag(ve),
        [Members.nm] = nm,
        [Members.np1] = np1,
        [Members.np2] = np2,
        [Members.nqm] = nqm,
        [Members.nqg] = nqg,
        [Members.sq] = sq,
        [Members.sc1] = sc1,
        [Members.sc2] = sc2,
    }, sp, mr);

    public static PayloadRead<QuestionLoading> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new QuestionLoading(r.Text(Members.t), r.Flag(Members.ve), r.Int(Members.nm), r.Int(Members.np1),
            r.Int(Members.np2), Wire.Sp(r), r.OptionalDigits(Members.mr), r.Int(Members.nqm), r.Int(Members.nqg),
            r.Int(Members.sq), r.Int(Members.sc1), r.Int(Members.sc2)));
    }
}

/// <summary>
/// "StartInGame": a question, its four answers, the number of the right one and its points. The texts here are the
/// real texts: on the wire a double quote travels as "^" (the reading rule would trim it) and, in the question, a line
/// break as "@"; <see cref="ToJson"/> and <see cref="Read"/> do that.
/// </summary>
/// <param name="n">The question's id; a client ignores a second start of the same id.</param>
/// <param name="ss1">Team format: points of members 1 to 4 of side 1 so far, sent joined by "-" (empty otherwise, read as none).</param>
/// <param name="tl">Only to a client that joins while the answer window is already open: the seconds left in it by the
/// server's clock. Such a client opens its window at once with this much time; absent on the question's own start.</param>
public sealed record Question(string t, bool ve, int np1, int np2, int nm, IReadOnlyList<string> sp, IReadOnlyList<int> mr,
    string n, string q, string a1, string a2, string a3, string a4, int aq, int sq, int nqm,
    IReadOnlyList<int> ss1, IReadOnlyList<int> ss2, int sc1, int sc2, float? tl = null) : IPayload<Question>
{
    public JsonObject ToJson() => WithTimeLeft(Wire.Standing(new JsonObject
    {
        [Members.t] = t,
        [Members.ve] = Wire.Flag(ve),
        [Members.np1] = np1,
        [Members.np2] = np2,
        [Members.nm] = nm,
        [Members.n] = n,
        [Members.q] = QuestionText.Encode(q, lineBreaks: true),
        [Members.a1] = QuestionText.Encode(a1),
        [Members.a2] = QuestionText.Encode(a2),
        [Members.a3] = QuestionText.Encode(a3),
        [Members.a4] = QuestionText.Encode(a4),
        [Members.aq] = aq,
        [Members.sq] = sq,
        [Members.nqm] = nqm,
        [Members.ss1] = string.Join('-', ss1),
        [Members.ss2] = string.Join('-', ss2),
        [Members.sc1] = sc1,
        [Members.sc2] = sc2,
    }, sp, mr));

    private JsonObject WithTimeLeft(JsonObject json)
    {
        if (tl is { } left)
            json[Members.tl] = left.ToString("0.0##", System.Globalization.CultureInfo.InvariantCulture);
        return json;
    }

    public static PayloadRead<Question> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new Question(r.Text(Members.t), r.Flag(Members.ve), r.Int(Members.np1),
            r.Int(Members.np2), r.Int(Members.nm), Wire.Sp(r), r.OptionalDigits(Members.mr),
            r.Text(Members.n), QuestionText.Decode(r.Text(Members.q), lineBreaks: true),
            QuestionText.Decode(r.Text(Members.a1)), QuestionText.Decode(r.Text(Members.a2)),
            QuestionText.Decode(r.Text(Members.a3)), QuestionText.Decode(r.Text(Members.a4)),
            r.Int(Members.aq), r.Int(Members.sq), r.Int(Members.nqm),
            MemberPoints(r, Members.ss1), MemberPoints(r, Members.ss2), r.Int(Members.sc1),
            r.Int(Members.sc2), TimeLeft(r)));
    }

    /// <summary>"tl" when it reads as a number; one that does not is taken as absent, so the window opens as on the
    /// question's own start.</summary>
    private static float? TimeLeft(PayloadReader r) =>
        r.OptionalText(Members.tl) is { } text
        && float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var left)
        && float.IsFinite(left)
            ? left
            : null;

    private static IReadOnlyList<int> MemberPoints(PayloadReader r, string member) =>
        r.OptionalText(member) is null or "" ? [] : r.IntParts(member, '-', TeamFormat.Members);
}

/// <summary>How question and answer texts travel: the reading rule trims double quotes, so they go as "^".</summary>
public static class QuestionText
{
    public const char Quote = '^';
    public const char LineBreak = '@';

    public static string Encode(string text, bool lineBreaks = false)
    {
        var wire = text.Replace('"', Quote);
        return lineBreaks ? wire.Replace("\r\n", "\n").Replace('\n', LineBreak) : wire;
    }

    public static string Decode(string wire, bool lineBreaks = false)
    {
        var text = wire.Replace(Quote, '"');
        return lineBreaks ? text.Replace(LineBreak, '\n') : text;
    }
}

/// <summary>"csv" and "answercheck" carry the <see cref="Credentials"/> object; their replies are below.</summary>
/// <param name="s">"getcsv": the viewer's score as the server holds it.</param>
public sealed record ViewerScore(float s) : IPayload<ViewerScore>
{
    public JsonObject ToJson() => new() { [Members.s] = s };

    public static PayloadRead<ViewerScore> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new ViewerScore(r.Float(Members.s)));
    }
}

/// <summary>"setAnswer" (and "setAnswerm" for an answer replayed from "SndAnswer", with t "-2"): a contestant's answer.</summary>
/// <param name="a">The answer, 1 to 4, or 0 for none.</param>
/// <param name="t">The time left as the client showed it ("13.47"), whole seconds in resends ("13"), "-2" when replayed.</param>
/// <param name="rc">Connection losses the client counted while its team played; <paramref name="oc"/> a second counter.</param>
public sealed record ContestantAnswer(string user, string pass, int a, string t, int rc, int oc) : IPayload<ContestantAnswer>
{
    public const string Replayed = "-2";

    public JsonObject ToJson() => new()
    {
        [Members.user] = user,
        [Members.pass] = pass,
        [Members.a] = a,
        [Members.t] = t,
        [Members.rc] = rc,
        [Members.oc] = oc,
    };

    public static PayloadRead<ContestantAnswer> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new ContestantAnswer(r.Text(Members.user), r.Text(Members.pass), r.Int(Members.a), r.Text(Members.t),
            r.Int(Members.rc), r.Int(Members.oc)));
    }

    public override string ToString() => $"ContestantAnswer {{ user = {user}, a = {a}, t = {t} }}";
}

/// <summary>"setAnswerV": a viewer's answer with the score the viewer reaches if it is right (the server checks it).</summary>
public sealed record ViewerAnswer(string user, string pass, int a, float score) : IPayload<ViewerAnswer>
{
    public JsonObject ToJson() => new() { [Members.user] = user, [Members.pass] = pass, [Members.a] = a, [Members.score] = score };

    public static PayloadRead<ViewerAnswer> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new ViewerAnswer(r.Text(Members.user), r.Text(Members.pass), r.Int(Members.a), r.Float(Members.score)));
    }

    public override string ToString() => $"ViewerAnswer {{ user = {user}, a = {a}, score = {score} }}";
}

/// <summary>"getanswer": the contestant (by user name) who is to send the answer again.</summary>
public sealed record AnswerRequest(string np) : IPayload<AnswerRequest>
{
    public JsonObject ToJson() => new() { [Members.np] = np };

    public static PayloadRead<AnswerRequest> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new AnswerRequest(r.Text(Members.np)));
    }
}

/// <summary>"SndAnswer": one contestant's answer, passed to the devices of the same match.</summary>
/// <param name="p">The side, 1 or 2.</param>
/// <param name="np">Team format: the member 1 to 4 of side <paramref name="p"/>; eight-contestant format: the user name.</param>
/// <param name="win1">Match 3 only: the winners of match 1 (team 1 or 2) and match 2 (team 3 or 4); null before.</param>
public sealed record ReplayedAnswer(int nm, int p, string np, int a, int? win1, int? win2) : IPayload<ReplayedAnswer>
{
    public JsonObject ToJson()
    {
        var json = new JsonObject { [Members.nm] = nm, [Members.p] = p, [Members.np] = np, [Members.a] = a };
        if (win1 is { } w1)
            json[Members.win1] = w1;
        if (win2 is { } w2)
            json[Members.win2] = w2;
        return json;
    }

    public static PayloadRead<ReplayedAnswer> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new ReplayedAnswer(r.Int(Members.nm), r.Int(Members.p), r.Text(Members.np), r.Int(Members.a),
            r.OptionalInt(Members.win1), r.OptionalInt(Members.win2)));
    }
}

/// <summary>"CheckAnswer": the reveal, with every member's answer on both sides (0 = none). "gav" has no payload.</summary>
/// <param name="ans1">Answers of members 1 to 4 of side 1, "ans11" to "ans14"; <paramref name="ans2"/> side 2.</param>
public sealed record Reveal(bool ve, int np1, int np2, int nqm, IReadOnlyList<int> ans1, IReadOnlyList<int> ans2) : IPayload<Reveal>
{
    public JsonObject ToJson()
    {
        var json = new JsonObject { [Members.ve] = Wire.Flag(ve), [Members.np1] = np1, [Members.np2] = np2, [Members.nqm] = nqm };
        for (var k = 1; k <= TeamFormat.Members; k++)
            json[NumberedMembers.ans(1, k)] = ans1[k - 1];
        for (var k = 1; k <= TeamFormat.Members; k++)
            json[NumberedMembers.ans(2, k)] = ans2[k - 1];
        return json;
    }

    public static PayloadRead<Reveal> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new Reveal(r.Flag(Members.ve), r.Int(Members.np1), r.Int(Members.np2), r.Int(Members.nqm),
            r.Ints(k => NumberedMembers.ans(1, k), TeamFormat.Members), r.Ints(k => NumberedMembers.ans(2, k), TeamFormat.Members)));
    }
}

/// <summary>"StartInGameEnd": the results after one question, with both sides' scores.</summary>
public sealed record QuestionResults(string t, bool ve, int nm, int nqm, int np1, int np2, int sc1, int sc2,
    IReadOnlyList<string> sp, IReadOnlyList<int> mr) : IPayload<QuestionResults>
{
    public JsonObject ToJson() => Wire.Standing(new JsonObject
    {
        [Members.t] = t,
        [Members.ve] = Wire.Flag(ve),
        [Members.nm] = nm,
        [Members.nqm] = nqm,
        [Members.np1] = np1,
        [Members.np2] = np2,
        [Members.sc1] = sc1,
        [Members.sc2] = sc2,
    }, sp, mr);

    public static PayloadRead<QuestionResults> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new QuestionResults(r.Text(Members.t), r.Flag(Members.ve), r.Int(Members.nm), r.Int(Members.nqm),
            r.Int(Members.np1), r.Int(Members.np2), r.Int(Members.sc1), r.Int(Members.sc2), Wire.Sp(r), r.OptionalDigits(Members.mr)));
    }
}

/// <summary>"StartVSEnd": a duel has ended; both sides' final scores.</summary>
public sealed record DuelResults(bool ve, int np1, int np2, int sc1, int sc2, int nm) : IPayload<DuelResults>
{
    public JsonObject ToJson() => new()
    {
        [Members.ve] = Wire.Flag(ve),
        [Members.np1] = np1,
        [Members.np2] = np2,
        [Members.sc1] = sc1,
        [Members.sc2] = sc2,
        [Members.nm] = nm,
    };

    public static PayloadRead<DuelResults> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        return r.Result(new DuelResults(r.Flag(Members.ve), r.Int(Members.np1), r.Int(Members.np2), r.Int(Members.sc1),
            r.Int(Members.sc2), r.Int(Members.nm)));
    }
}

/// <summary>
/// "StartEndGame": the programme has ended; everyone goes back to the home screen with the programme's records. The
/// board that comes with it follows the format: <see cref="Eight"/> for "T", <see cref="Six"/> for "M", and
/// <see cref="Teams"/> (the three duels' points and winners) for the team format.
/// </summary>
public sealed record ProgrammeEnd(string t, int nm, bool ve, int np1, int np2, MatchRecords? Teams, EightBoard? Eight, SixBoard? Six)
    : IPayload<ProgrammeEnd>
{
    public JsonObject ToJson()
    {
        var json = new JsonObject { [Members.t] = t, [Members.nm] = nm, [Members.ve] = Wire.Flag(ve), [Members.np1] = np1, [Members.np2] = np2 };
        Teams?.WriteTo(json);
        Eight?.WriteTo(json);
        Six?.WriteTo(json);
        return json;
    }

    public static PayloadRead<ProgrammeEnd> Read(JsonObject? json)
    {
        var r = new PayloadReader(json);
        var t = r.Text(Members.t);
        return r.Result(new ProgrammeEnd(t, r.Int(Members.nm), r.Flag(Members.ve), r.Int(Members.np1), r.Int(Members.np2),
            ProgrammeFormat.IsTeams(t) ? MatchRecords.Read(r) : null,
            t == ProgrammeFormat.Eight ? EightBoard.Read(r) : null,
            t == ProgrammeFormat.Six ? SixBoard.Read(r) : null));
    }
}

/// <summary>Wire forms shared by the payloads above.</summary>
internal static class Wire
{
    public static string Flag(bool value) => value ? "true" : "false";

    /// <summary>Adds the eight-contestant standing, when there is one.</summary>
    public static JsonObject Standing(JsonObject json, IReadOnlyList<string> sp, IReadOnlyList<int> mr)
    {
        if (sp.Count > 0)
            json[Members.sp] = string.Join('*', sp);
        if (mr.Count > 0)
            json[Members.mr] = string.Concat(mr);
        return json;
    }

    /// <summary>The eight contestants' points, as many parts as came: a client keeps its own when they are not eight.</summary>
    public static IReadOnlyList<string> Sp(PayloadReader r) => r.OptionalText(Members.sp)?.Split('*') ?? [];

    public static string Num(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
