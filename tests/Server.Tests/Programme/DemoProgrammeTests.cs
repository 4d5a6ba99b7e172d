using System.Globalization;
using Server.Programme;
using Server.Tests.Programme.Support;

namespace Server.Tests.Programme;

/// <summary>The demo that ./run plays: scheduled at start and again after each programme, so the home screen always
/// counts down to the next one.</summary>
public sealed class DemoProgrammeTests
{
    [Fact]
    public async Task The_demo_is_scheduled_at_start_and_again_once_it_has_been_played()
    {
        var server = new ProgrammeServer { DemoProgramme = true, Pace = 0.01 };
        await server.InitializeAsync();
        try
        {
            var first = await server.ProgrammeAsync();
            AssertDemoAhead(first);

            Assert.Equal(200, (await server.PostAsync("admin/programme/start")).Status);
            // The breaks between matches are the plan's own 30 s: the operator moves past every wait.
            await server.WaitForAsync(p =>
            {
                if ((string?)p["state"] == "ended")
                    return true;
                server.PostAsync("admin/programme/next").GetAwaiter().GetResult();
                return false;
            });

            var next = await server.WaitForAsync(p => (string?)p["state"] == "waiting", seconds: 10);
            AssertDemoAhead(next);
            Assert.Contains(server.Log, line => line.StartsWith("programme 2 scheduled: format L", StringComparison.Ordinal));
        }
        finally
        {
            await server.DisposeAsync();
        }
    }

    private static void AssertDemoAhead(System.Text.Json.Nodes.JsonObject programme)
    {
        Assert.Equal("waiting", (string?)programme["state"]);
        var plan = programme["plan"]!;
        Assert.Equal(ProgrammeFile.Team, (string?)plan["format"]);
        Assert.Equal(ProgrammeOptions.DemoQuestions, (int)plan["questionsPerMatch"]!);
        var start = DateTimeOffset.Parse((string)plan["start"]!, CultureInfo.InvariantCulture);
        // On a whole minute, so the home countdown reaches nought as it goes live.
        Assert.Equal(0, start.Second);
        Assert.InRange(start - DateTimeOffset.UtcNow, ProgrammeOptions.DemoDelay - TimeSpan.FromSeconds(5), ProgrammeOptions.DemoDelay + TimeSpan.FromMinutes(1));
    }
}
