using Server.Console;
using Server.Console.Pages;

namespace Console.Tests;

/// <summary>The console's own small rules, without a browser.</summary>
public sealed class ConsoleRulesTests
{
    [Fact]
    public void Answers_per_second_start_again_at_each_question_and_keep_one_minute()
    {
        var rate = new AnswerRate();
        (string? Question, int Received)[] samples = [(null, 0), ("1", 4), ("1", 10), ("1", 10), ("2", 3), ("2", 1), (null, 0)];
        foreach (var (question, received) in samples)
            rate.Sample(question, received);
        // A count that fell within one question (a restart) counts nothing new, never a negative.
        Assert.Equal([0, 4, 6, 0, 3, 0, 0], rate.Last());
        for (var i = 0; i < AnswerRate.Seconds + 5; i++)
            rate.Sample("3", i);
        Assert.Equal(AnswerRate.Seconds, rate.Last().Length);
        Assert.All(rate.Last(), n => Assert.Equal(1, n));
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a,b", "\"a,b\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("=HYPERLINK(\"x\")", "\"'=HYPERLINK(\"\"x\"\")\"")]
    [InlineData("+971 50", "'+971 50")]
    [InlineData("@me", "'@me")]
    [InlineData("سارة", "سارة")]
    public void A_request_field_reads_as_text_in_a_spreadsheet(string field, string written) =>
        Assert.Equal(written, RequestsCsv.Field(field));

    [Fact]
    public void The_schedule_form_becomes_the_apis_body_with_what_does_not_read_passed_on_as_typed()
    {
        var form = new ScheduleForm { Format = "L", Start = "2027-03-01T18:30", QuestionsPerMatch = "2", BreakSeconds = "abc", TestSeconds = "", Viewers = false };
        var body = form.Body(TimeZoneInfo.CreateCustomTimeZone("plus3", TimeSpan.FromHours(3), "plus3", "plus3"));
        Assert.Equal("2027-03-01T15:30:00Z", (string?)body["start"]);
        Assert.Equal(2, (int?)body["questionsPerMatch"]);
        Assert.Equal("abc", (string?)body["breakSeconds"]);
        Assert.False(body.ContainsKey("testSeconds"));
        Assert.False((bool?)body["viewers"]);
        Assert.Null(ScheduleForm.StartUtc("tomorrow", TimeZoneInfo.Utc));
    }
}
