using Server.Tests.Programme.Support;

namespace Server.Tests.Programme;

/// <summary>The operator's programme routes on a real server: schedule, start, next, stop, the status they show and
/// studio results.</summary>
public sealed class ProgrammeRoutesTests(ProgrammeServer server) : IClassFixture<ProgrammeServer>, IAsyncLifetime
{
    public async Task InitializeAsync() => await server.PostAsync("admin/programme/stop");

    public Task DisposeAsync() => Task.CompletedTask;

    private static string InDays(double days) => DateTimeOffset.UtcNow.AddDays(days).ToString("yyyy-MM-ddTHH:mm:ssZ");

    public static TheoryData<string, string> BadSchedules => new()
    {
        { "not json", "must be a JSON object" },
        { "[1, 2]", "must be a JSON object" },
        { """{"format":"L"}""", "\"start\" must be an ISO-8601 UTC time" },
        { """{"start":"tomorrow"}""", "\"start\" must be an ISO-8601 UTC time" },
        { """{"format":7,"start":"2030-01-01T18:00:00Z"}""", "\"format\" must be" },
        { """{"format":"X","start":"2030-01-01T18:00:00Z"}""", "format must be one of" },
        { """{"start":"2030-01-01T18:00:00Z","questionsPerMatch":"many"}""", "\"questionsPerMatch\" must be a whole number" },
        { """{"start":"2030-01-01T18:00:00Z","questionsPerMatch":12}""", "questionsPerMatch must be 1 to 8" },
        { """{"start":"2030-01-01T18:00:00Z","breakSeconds":-4}""", "breakSeconds must be 0 to 3600" },
        { """{"start":"2030-01-01T18:00:00Z","viewers":"yes"}""", "\"viewers\" must be true or false" },
        { """{"format":"M","start":"2030-01-01T18:00:00Z","questionsPerMatch":5}""", "questionsPerMatch must be 1 to 4" },
        { """{"start":"0001-01-01T00:00:00Z"}""", "is in the past" },
        { $$"""{"start":"{{InDays(-0.01)}}"}""", "is in the past" },
        { """{"start":"9999-12-31T23:59:00Z"}""", "more than a year ahead" },
        { $$"""{"start":"{{InDays(366)}}"}""", "more than a year ahead" },
    };

    [Theory]
    [MemberData(nameof(BadSchedules))]
    public async Task A_schedule_that_cannot_run_is_refused_with_what_to_mend(string body, string message)
    {
        var (status, reply) = await server.PostAsync("admin/programme", body);
        Assert.Equal(400, status);
        Assert.Contains(message, (string?)reply["error"]);
        Assert.NotEqual("waiting", (string?)(await server.ProgrammeAsync())["state"]);
    }

    [Fact]
    public async Task The_operator_schedules_starts_moves_on_and_stops_and_the_status_follows()
    {
        var start = InDays(300);
        var (status, reply) = await server.PostAsync("admin/programme",
            $$"""{"format":"L","start":"{{start}}","questionsPerMatch":1,"breakSeconds":600,"viewers":false}""");
        Assert.Equal(200, status);
        Assert.Equal(Protocol.MinuteCount.Of(DateTimeOffset.Parse(start, System.Globalization.CultureInfo.InvariantCulture)), (long)reply["scheduled"]!["minuteCount"]!);
        var waiting = await server.ProgrammeAsync();
        Assert.Equal(("L", "waiting", 1, 600, false), ((string?)waiting["format"], (string?)waiting["state"],
            (int)waiting["plan"]!["questionsPerMatch"]!, (int)waiting["plan"]!["breakSeconds"]!, (bool)waiting["plan"]!["viewers"]!));

        Assert.Equal((200, "live"), await StateAfter("start"));
        var question = await server.WaitForAsync(p => (string?)p["phase"] == "Question");
        Assert.Equal(4, question["answers"]!.AsArray().Count);
        Assert.InRange((int)question["right"]!, 1, 4);
        Assert.False(string.IsNullOrEmpty((string?)question["text"]));
        Assert.True((int)question["points"]! > 0);
        Assert.Equal((1, 1, 0, 0), ((int)question["match"]!, (int)question["question"]!, (int)question["received"]!, (int)question["acknowledged"]!));

        // The break between matches lasts ten minutes unless the operator ends it.
        var inBreak = await server.WaitForAsync(p => (string?)p["state"] == "between");
        Assert.Equal(1, (int)inBreak["match"]!);
        Assert.Equal((200, "between"), await StateAfter("next"));
        await server.WaitForAsync(p => (int)p["match"]! == 2);

        Assert.Equal((200, "stopped"), await StateAfter("stop"));
        Assert.Equal((409, "stopped"), await StateAfter("stop"));
        var (startStatus, startReply) = await server.PostAsync("admin/programme/start");
        Assert.Equal((409, "no programme is scheduled"), (startStatus, (string?)startReply["error"]));
    }

    [Fact]
    public async Task A_programme_on_air_is_not_replaced_by_a_new_schedule()
    {
        await server.ScheduleAsync("L", 1);
        await server.PostAsync("admin/programme/start");
        var (status, reply) = await server.PostAsync("admin/programme", """{"format":"T","start":"2030-01-01T18:00:00Z"}""");
        Assert.Equal((409, "a programme is on air; stop it first"), (status, (string?)reply["error"]));
    }

    [Fact]
    public async Task Studio_results_are_taken_for_a_six_contestant_programme_only()
    {
        await server.ScheduleAsync("L", 1);
        var body = """{"contestant":2,"question":3,"right":true,"time":11}""";
        Assert.Equal(400, (await server.PostAsync("admin/six/result", body)).Status);

        await server.ScheduleAsync("M", 4);
        Assert.Equal(200, (await server.PostAsync("admin/six/result", body)).Status);
        Assert.Equal(400, (await server.PostAsync("admin/six/result", """{"contestant":2,"question":3,"right":"yes","time":11}""")).Status);
        Assert.Equal(400, (await server.PostAsync("admin/six/result", """{"contestant":7,"question":3,"right":true,"time":11}""")).Status);
        var (_, questions) = await server.GetAsync("admin/questions");
        Assert.Equal(128, (int)questions["count"]!);
    }

    private async Task<(int, string?)> StateAfter(string action)
    {
        var (status, body) = await server.PostAsync("admin/programme/" + action);
        return (status, status == 200 ? (string?)body["state"] : (string?)(await server.ProgrammeAsync())["state"]);
    }
}
