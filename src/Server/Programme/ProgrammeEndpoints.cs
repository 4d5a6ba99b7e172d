using System.Globalization;
using System.Text.Json.Nodes;
using Server.Programme.Director;
using Server.Programme.Questions;
using Server.Programme.Storage;
using static Server.Admin.OperatorJson;

namespace Server.Programme;

/// <summary>The operator's programme routes: schedule, start, next, stop, the six-contestant format's studio
/// results, the question bank, and the programme's part of the status.</summary>
public static class ProgrammeEndpoints
{
    private const int MaxBody = 16 * 1024;

    public static void Map(WebApplication app, IProgrammeControl control, QuestionBank questions)
    {
        app.MapPost("/admin/programme", async (HttpRequest request) =>
        {
            var body = await BodyAsync(request, MaxBody);
            return body is null ? Error(400, "the body must be a JSON object") : Reply(await control.RunAsync(ProgrammeCommand.Schedule, body));
        });
        app.MapPost("/admin/programme/start", async () => Reply(await control.RunAsync(ProgrammeCommand.Start, null)));
        app.MapPost("/admin/programme/next", async () => Reply(await control.RunAsync(ProgrammeCommand.Next, null)));
        app.MapPost("/admin/programme/stop", async () => Reply(await control.RunAsync(ProgrammeCommand.Stop, null)));
        app.MapPost("/admin/six/result", async (HttpRequest request) =>
            Reply(await control.RunAsync(ProgrammeCommand.SixResult, await BodyAsync(request, MaxBody))));
        app.MapGet("/admin/questions", () => Json(new JsonObject
        {
            ["count"] = questions.Count(),
            ["left"] = new JsonArray([.. questions.Left([]).Select(n => (JsonNode)n)]),
        }));
    }

    /// <summary>Runs one operator command on the director of this node: what the routes answer.</summary>
    public static ControlReply Execute(ProgrammeDirector director, ProgrammeCommand command, JsonObject? body)
    {
        switch (command)
        {
            case ProgrammeCommand.Schedule:
                var (status, fault, plan) = body is null ? (400, "the body must be a JSON object", null) : Schedule(director, body);
                return fault is null ? new(200, new JsonObject { ["scheduled"] = PlanJson(plan!) }) : Fault(status, fault);
            case ProgrammeCommand.SixResult:
                return SixResult(director, body) is { } wrong ? Fault(400, wrong) : new(200, new JsonObject { ["ok"] = true });
            default:
                var done = command switch
                {
                    ProgrammeCommand.Start => Start(director),
                    ProgrammeCommand.Next => Next(director),
                    _ => Stop(director),
                };
                return done is null ? new(200, new JsonObject { ["state"] = director.View().StateName }) : Fault(409, done);
        }
    }

    public static ControlReply Fault(int status, string why) => new(status, new JsonObject { [ErrorMember] = why });

    private static IResult Reply(ControlReply reply) => Json(reply.Body, reply.Status);

    /// <summary>Schedules the programme a body describes, as POST /admin/programme does: the status and fault to
    /// answer, or the plan scheduled.</summary>
    public static (int Status, string? Fault, ProgrammePlan? Plan) Schedule(ProgrammeDirector director, JsonObject body)
    {
        if (PlanFault(body) is { } wrong)
            return (400, wrong, null);
        var plan = Plan(body);
        if (director.View().State is ProgrammeState.Testing or ProgrammeState.Live or ProgrammeState.Between)
            return (409, "a programme is on air; stop it first", null);
        if (director.Schedule(plan) is { } fault)
            return (400, fault, null);
        return (200, null, plan);
    }

    public static string? Start(ProgrammeDirector director) => director.StartNow();

    public static string? Next(ProgrammeDirector director) =>
        director.Next() ? null : director.Directs ? "nothing is waiting" : "this node does not direct the programme";

    public static string? Stop(ProgrammeDirector director) =>
        director.Stop() ? null : director.Directs ? "no programme is scheduled or on air" : "this node does not direct the programme";

    /// <summary>Enters one studio result as POST /admin/six/result does; null when taken, else why not.</summary>
    public static string? SixResult(ProgrammeDirector director, JsonObject? body)
    {
        if (body is null || Int(body, "contestant") is not { } contestant || Int(body, "question") is not { } question
            || Bool(body, "right") is not { } right || Int(body, "time") is not { } time)
            return "give {\"contestant\": 1-6, \"question\": 1-4, \"right\": true|false, \"time\": seconds left 0-20}";
        return director.SetSixResult(contestant, question, right, time);
    }

    /// <summary>The programme's part of GET /admin/status; <paramref name="format"/> is the one the records are kept
    /// in while nothing is scheduled.</summary>
    public static JsonObject Status(ProgrammeDirector director, ProgrammeStore store, string format)
    {
        var view = director.View();
        var q = view.Current?.Question;
        var status = new JsonObject
        {
            ["format"] = view.Plan?.Format ?? format,
            ["state"] = view.StateName,
            ["start"] = view.Plan?.Start.ToString("O", CultureInfo.InvariantCulture),
            ["match"] = view.Match,
            ["question"] = view.Question,
            ["phase"] = view.Phase.ToString(),
            ["questionId"] = q?.Id,
            ["n"] = view.Current?.N,
            ["text"] = q?.Text,
            ["answers"] = q is null ? null : new JsonArray([.. q.Answers.Select(a => (JsonNode)a)]),
            ["right"] = q?.Right,
            ["points"] = q?.Points,
            ["received"] = view.Received,
            ["acknowledged"] = view.Acknowledged,
            ["note"] = view.Note,
            ["refused"] = new JsonObject([.. director.Counters.All.Select(c => KeyValuePair.Create(c.Key, (JsonNode?)c.Value))]),
            ["written"] = store.Written.Answers,
            ["contestants"] = new JsonArray([.. view.Contestants.Select(a => (JsonNode)new JsonObject
            {
                ["user"] = a.User,
                ["answer"] = a.Answer,
                ["timeLeft"] = Math.Round(a.TimeLeft, 2),
                ["t"] = a.ClaimedTime,
                ["rc"] = a.Rc,
                ["oc"] = a.Oc,
            })]),
            ["present"] = new JsonArray([.. view.Present.Select(p => (JsonNode)p)]),
        };
        if (view.Plan is { } plan)
            status["plan"] = PlanJson(plan);
        return status;
    }

    private static ProgrammePlan Plan(JsonObject body)
    {
        var format = Text(body, "format") ?? ProgrammeFile.Team;
        return new ProgrammePlan(format, Start(body)!.Value, Int(body, "questionsPerMatch") ?? ProgrammePlan.DefaultQuestions(format),
            Int(body, "breakSeconds") ?? ProgrammePlan.DefaultBreakSeconds, Bool(body, "viewers") ?? true, Int(body, "testSeconds") ?? 0);
    }

    /// <summary>Which member is wrong, so the operator sees what to mend.</summary>
    private static string? PlanFault(JsonObject body)
    {
        if (body.ContainsKey("format") && Text(body, "format") is null)
            return "\"format\" must be \"L\", \"T\" or \"M\"";
        if (Start(body) is null)
            return "\"start\" must be an ISO-8601 UTC time, for example 2026-12-24T18:00:00Z";
        foreach (var member in new[] { "questionsPerMatch", "breakSeconds", "testSeconds" })
            if (body.ContainsKey(member) && Int(body, member) is null)
                return $"\"{member}\" must be a whole number";
        if (body.ContainsKey("viewers") && Bool(body, "viewers") is null)
            return "\"viewers\" must be true or false";
        return null;
    }

    private static DateTimeOffset? Start(JsonObject body) =>
        Text(body, "start") is { } text && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var start) ? start : null;

    public static JsonObject PlanJson(ProgrammePlan plan) => new()
    {
        ["format"] = plan.Format,
        ["start"] = plan.Start.ToString("O", CultureInfo.InvariantCulture),
        ["minuteCount"] = Protocol.MinuteCount.Of(plan.Start),
        ["questionsPerMatch"] = plan.QuestionsPerMatch,
        ["breakSeconds"] = plan.BreakSeconds,
        ["viewers"] = plan.Viewers,
        ["testSeconds"] = plan.TestSeconds,
    };

}
