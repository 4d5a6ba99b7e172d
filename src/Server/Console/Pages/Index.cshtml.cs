using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Mvc;
using Server.Programme;

namespace Server.Console.Pages;

/// <summary>The programme: its schedule (through the same call as POST /admin/programme, whose messages are shown
/// beside the fields they name), start, next and stop, and the live panels.</summary>
public sealed class IndexModel : ConsolePage
{
    // The members named in the messages, the longer names first: "questionsPerMatch must be 1 to 8 in format T" is about the first.
    private static readonly string[] Fields = ["questionsPerMatch", "breakSeconds", "testSeconds", "viewers", "start", "format"];

    public ScheduleForm Form { get; private set; } = ScheduleForm.Fresh(DateTime.Now);

    /// <summary>The message of the field it names; the key "" holds one that names none.</summary>
    public Dictionary<string, string> Faults { get; } = [];

    public string? FaultOf(string field) => Faults.GetValueOrDefault(field);

    public void OnGet()
    {
    }

    public async Task<IActionResult> OnGetLiveAsync() => Partial("_OnAir", await LiveView.ReadAsync(Parts));

    public async Task OnPostScheduleAsync([FromForm] ScheduleForm form)
    {
        Form = form;
        var (reply, fault) = await CommandAsync(ProgrammeCommand.Schedule, Form.Body(TimeZoneInfo.Local));
        var what = $"schedule format {Form.Format}, start {Form.Start} local";
        if (fault is not null)
            Faults[Fields.FirstOrDefault(f => fault.Contains(f, StringComparison.Ordinal))
                   ?? (fault.Contains("question bank", StringComparison.Ordinal) ? "questionsPerMatch" : "")] = fault;
        Report(what, fault, fault is null ? Scheduled(reply.Body["scheduled"]!) : null);
    }

    /// <summary>The plan as the director took it, from its reply.</summary>
    private static string Scheduled(JsonNode plan)
    {
        var start = DateTimeOffset.Parse((string)plan["start"]!, CultureInfo.InvariantCulture);
        return $"Scheduled: format {(string?)plan["format"]}, start {start.ToLocalTime():yyyy-MM-dd HH:mm} local " +
               $"({start.UtcDateTime:yyyy-MM-dd HH:mm} UTC), {(int)plan["questionsPerMatch"]!} questions per match";
    }

    public async Task OnPostStartAsync() => Report("start now", (await CommandAsync(ProgrammeCommand.Start)).Fault);

    public async Task OnPostNextAsync() => Report("next", (await CommandAsync(ProgrammeCommand.Next)).Fault);

    public async Task OnPostStopAsync() => Report("stop", (await CommandAsync(ProgrammeCommand.Stop)).Fault);
}

/// <summary>The schedule form as typed; turned into the API's body so that one piece of code checks both.</summary>
public sealed class ScheduleForm
{
    public string Format { get; set; } = ProgrammeFile.Team;

    /// <summary>Local time as the browser's date and time field gives it: 2026-12-24T18:00.</summary>
    public string? Start { get; set; }

    public string? QuestionsPerMatch { get; set; }
    public string? BreakSeconds { get; set; }
    public bool Viewers { get; set; }
    public string? TestSeconds { get; set; }

    /// <summary>Five minutes ahead on a whole minute, eight questions per match, a 30 s break, viewers playing.</summary>
    public static ScheduleForm Fresh(DateTime localNow)
    {
        var start = localNow.AddMinutes(6);
        return new ScheduleForm
        {
            Start = new DateTime(start.Year, start.Month, start.Day, start.Hour, start.Minute, 0).ToString("yyyy-MM-ddTHH:mm", CultureInfo.InvariantCulture),
            QuestionsPerMatch = "8",
            BreakSeconds = "30",
            Viewers = true,
            TestSeconds = "0",
        };
    }

    public static DateTimeOffset? StartUtc(string? local, TimeZoneInfo zone) =>
        DateTime.TryParseExact(local, ["yyyy-MM-ddTHH:mm", "yyyy-MM-ddTHH:mm:ss"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)
            && !zone.IsInvalidTime(t)
            ? new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(t, zone), TimeSpan.Zero)
            : null;

    /// <summary>The body POST /admin/programme takes. A number that does not read as one is passed on as typed, so
    /// the API's own check names it.</summary>
    public JsonObject Body(TimeZoneInfo zone)
    {
        var body = new JsonObject { ["format"] = Format, ["viewers"] = Viewers };
        if (StartUtc(Start, zone) is { } start)
            body["start"] = start.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
        else if (!string.IsNullOrWhiteSpace(Start))
            body["start"] = Start;
        Number(body, "questionsPerMatch", QuestionsPerMatch);
        Number(body, "breakSeconds", BreakSeconds);
        Number(body, "testSeconds", TestSeconds);
        return body;
    }

    private static void Number(JsonObject body, string member, string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return;
        body[member] = int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : text;
    }
}
