using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Harness;

namespace EndToEnd.Tests;

/// <summary>
/// The client window against the real programme server and its director: a viewer plays a live duel through every
/// phase, from the opening to the way home, answering through the automation endpoint.
/// </summary>
public sealed class ViewerMatchEndToEndTests : LiveProgrammeTest
{
    private const string Viewer = "sara";

    [Fact]
    public void A_viewer_plays_a_duel_from_its_opening_through_the_question_to_its_results_and_home_with_the_servers_score()
    {
        Until(() => LogHas("realtime: connected"), "the client connects", 30);
        Type("Canvas/Login/Username", Viewer);
        Type("Canvas/Login/Password", Server.DemoPassword);
        Press("Canvas/Login/login");
        Until(() => Scene() == "menu", "the home screen opens", 30);

        StartOneQuestionProgramme();

        Until(() => Scene() == "vs start" && Scale("Canvas/vs start") == 1, "the duel opening", 40);
        Shot("e2e-match-1-vs-start");
        Until(() => Scale("Canvas/select type") == 1 || Scale("Canvas/loading in game") == 1, "the category panel or the loading", 30);
        if (Scale("Canvas/select type") == 1)
        {
            TryPressFirstOpenCategory();
            Shot("e2e-match-2-category");
        }
        Until(() => Scale("Canvas/loading in game") == 1, "the question loading", 30);
        Shot("e2e-match-3-loading");

        Until(() => Scale("Canvas/in game") == 1 && State("Canvas/in game") == "play in game", "the question screen", 30);
        using (var status = Server.Status())
        {
            var programme = status.RootElement.GetProperty("programme");
            var asked = programme.GetProperty("text").GetString()!.Replace('*', ' ');
            Assert.Equal(asked, Text("Canvas/in game/ques/Scroll View/Viewport/Content/ques"));
            var right = programme.GetProperty("right").GetInt32();

            // The window opens once the panel has played in; the press must come while it is open.
            Until(() => Text("Canvas/in game/white back/timer/count") is { } t && t != "20.00" && t != "20", "the answer window opens", 15);
            Press($"Canvas/in game/white back/a ({right})");
            Until(() => Scale("Canvas/in game/players/p2/answer") == 1, "the server acknowledges the answer", 10);
            Shot("e2e-match-4-answered");
            Until(() => Color($"Canvas/in game/white back/a ({right})") == RightGreen, "the reveal shows the right answer green", 20);
            Shot("e2e-match-5-reveal");
        }

        Until(() => Scale("Canvas/in game end") == 1, "the question results", 20);
        Assert.Equal(Viewer, Text("Canvas/in game end/loading/players/p2/name"));
        Shot("e2e-match-6-results");

        Until(() => Scene() == "vs end", "the duel results", 30);
        Until(() => Text("Canvas/vs end/matchs/1/1/name") == Viewer, "the duel results show the viewer's card", 5);
        Shot("e2e-match-7-vs-end");

        Until(() => Scene() == "menu", "the way home", 30);
        var held = ServerScore(Viewer);
        var expected = held.ToString("#00.00", CultureInfo.InvariantCulture);
        for (var wait = 0; wait < 100 && Text("Canvas/Menu/info/score") != expected; wait++)
            Thread.Sleep(100);
        Assert.Equal(expected, Text("Canvas/Menu/info/score"));
        Assert.True(held > 1250, $"the right answer earned nothing on the server: {held}");
        Shot("e2e-match-8-home");
    }

}

/// <summary>A contestant of the team format plays the first duel for his team in the window: both teams, his answer, every member's result.</summary>
public sealed class ContestantMatchEndToEndTests : LiveProgrammeTest
{
    [Fact]
    public void A_team_contestant_plays_his_teams_duel_and_sees_both_teams_his_answer_marked_and_the_final_scores()
    {
        Until(() => LogHas("realtime: connected"), "the client connects", 30);
        Type("Canvas/Login/Username", "1");
        Type("Canvas/Login/Password", Server.DemoPassword);
        Press("Canvas/Login/login");
        Until(() => Scene() == "menu", "the home screen opens", 30);
        StartOneQuestionProgramme();

        Until(() => Scene() == "vs start" && State("Canvas/vs start/matchsf") == "play vs start", "both teams on the duel opening", 40);
        Shot("e2e-team-1-vs-start");
        Until(() => Scale("Canvas/select type") == 1 || Scale("Canvas/loading in game") == 1, "the category panel or the loading", 30);
        if (Scale("Canvas/select type") == 1)
            TryPressFirstOpenCategory();
        Until(() => Scale("Canvas/in game") == 1 && State("Canvas/in game") == "play in game", "the question screen", 40);
        int right;
        using (var status = Server.Status())
            right = status.RootElement.GetProperty("programme").GetProperty("right").GetInt32();
        Until(() => Text("Canvas/in game/white back/timer/count") is { } t && t != "20.00" && t != "20", "the answer window opens", 15);
        Press($"Canvas/in game/white back/a ({right})");

        // Contestant 1 is member 1 of side 1: every device of the duel marks him as having answered.
        Until(() => Scale("Canvas/in game/players/p (1)/answer (1)") == 1, "his answer is marked on the team layout", 10);
        Shot("e2e-team-2-answered");
        Until(() => Color($"Canvas/in game/white back/a ({right})") == "#2FB765FF", "the reveal", 40);
        // A right member's marker shows his points with this question's.
        Until(() => Text("Canvas/in game/players/p (1)/answer (1)/score") is { } points && points != "0", "his points at the reveal", 5);
        Shot("e2e-team-3-reveal");

        Until(() => Scale("Canvas/vs") == 1, "the duel panel between questions", 20);
        Until(() => Scene() == "vs end", "the duel results", 30);
        Until(() => Text("Canvas/vs end f/matchsf/1/1/score1/Text") is { Length: > 0 } t && t != "0", "side 1's final score", 5);
        Shot("e2e-team-4-vs-end");
        Assert.True(int.Parse(Text("Canvas/vs end f/matchsf/1/1/score1/Text")!, CultureInfo.InvariantCulture) > 0, "the right answer earned his side nothing");
        Until(() => Scene() == "menu", "the way home", 30);
    }
}

/// <summary>
/// A contestant of the eight-contestant format plays his first match in the window: himself on the opening, the
/// category he chooses (he has the fewest points, so his press counts), his answer and its points at the reveal, his
/// card with the standings' points, and home with the state line naming the next match.
/// </summary>
public sealed class EightContestantMatchEndToEndTests : LiveProgrammeTest
{
    [Fact]
    public void An_eight_format_contestant_plays_his_match_chooses_its_category_and_goes_home_with_his_points()
    {
        // Scheduled before he logs in: the login reply brings the eight contestants' names and pictures.
        ScheduleOneQuestionProgramme("T");
        Until(() => LogHas("realtime: connected"), "the client connects", 30);
        Type("Canvas/Login/Username", "1");
        Type("Canvas/Login/Password", Server.DemoPassword);
        Press("Canvas/Login/login");
        Until(() => Scene() == "menu", "the home screen opens", 30);
        Server.PostOperator("admin/programme/start", new { });

        Until(() => Scene() == "vs start" && State("Canvas/vs start/matchs") == "play vs start", "his card on the match opening", 40);
        var name = Text("Canvas/vs start/matchs/1/1/name");
        Assert.False(string.IsNullOrEmpty(name), "the opening names no contestant");
        Shot("e2e-eight-1-vs-start");

        Until(() => Scale("Canvas/select type") == 1, "the category panel", 30);
        var chosen = PressFirstOpenCategory();
        Shot("e2e-eight-2-category");
        Until(() => Scale("Canvas/loading in game") == 1, "the question loading", 30);
        Assert.Equal($"pictures/match/category-{chosen}.png", Read("Canvas/loading in game/loading/ques type").GetProperty("sprite").GetString());
        Shot("e2e-eight-3-loading");

        var (right, points) = QuestionOnAir();
        Until(() => Text("Canvas/in game/white back/timer/count") is { } t && t != "20.00" && t != "20", "the answer window opens", 15);
        Assert.Equal(name, Text("Canvas/in game/players/p2/name"));
        Press($"Canvas/in game/white back/a ({right})");
        Until(() => Scale("Canvas/in game/players/p2/answer") == 1, "the server has his answer", 10);
        Shot("e2e-eight-4-answered");
        Until(() => Color($"Canvas/in game/white back/a ({right})") == RightGreen, "the reveal", 20);
        Assert.Equal(points.ToString(CultureInfo.InvariantCulture), Text("Canvas/in game/players/p2/score count"));
        Shot("e2e-eight-5-reveal");

        Until(() => Scale("Canvas/in game end") == 1, "the question results", 20);
        Assert.Equal((name, points.ToString(CultureInfo.InvariantCulture)),
            (Text("Canvas/in game end/loading/players/p2/name"), Text("Canvas/in game end/loading/players/p2/score count")));
        Assert.False(Read("Canvas/in game end/loading/players/p2/rank label").GetProperty("textEnabled").GetBoolean(), "a rank line with no rank");
        Shot("e2e-eight-6-results");

        // No duel results for the eight: the match's end takes him straight home.
        Until(() => Scene() == "menu", "the way home", 30);
        Until(() => Text("Canvas/Menu/withe middle/state match/Text/state") == " بانتظار بدایة المسابقة 2", "the state line names the next match", 10);
        Shot("e2e-eight-7-home");
    }
}

/// <summary>
/// A viewer follows the six-contestant format in the window: the opening, the category the viewers' vote decides,
/// the question, the reveal, the results of match 1 of six, his card at the duel results, and home with the
/// server's score and the next match named.
/// </summary>
public sealed class SixViewerMatchEndToEndTests : LiveProgrammeTest
{
    private const string Viewer = "omar";

    [Fact]
    public void A_viewer_follows_a_six_contestant_match_his_vote_choosing_the_category_and_goes_home_with_the_servers_score()
    {
        ScheduleOneQuestionProgramme("M");
        Until(() => LogHas("realtime: connected"), "the client connects", 30);
        Type("Canvas/Login/Username", Viewer);
        Type("Canvas/Login/Password", Server.DemoPassword);
        Press("Canvas/Login/login");
        Until(() => Scene() == "menu", "the home screen opens", 30);
        Server.PostOperator("admin/programme/start", new { });

        Until(() => Scene() == "vs start" && Text("Canvas/vs start/matchs/1/1/name") == Viewer, "the viewer's card on the opening", 40);
        Shot("e2e-six-1-vs-start");
        Until(() => Scale("Canvas/select type") == 1, "the category panel", 30);
        var chosen = PressFirstOpenCategory();
        Shot("e2e-six-2-category");
        // The only viewer's vote is the majority.
        Until(() => Scale("Canvas/loading in game") == 1, "the question loading", 30);
        Assert.Equal($"pictures/match/category-{chosen}.png", Read("Canvas/loading in game/loading/ques type").GetProperty("sprite").GetString());
        Shot("e2e-six-3-loading");

        var (right, _) = QuestionOnAir();
        Until(() => Text("Canvas/in game/white back/timer/count") is { } t && t != "20.00" && t != "20", "the answer window opens", 15);
        Press($"Canvas/in game/white back/a ({right})");
        Until(() => Scale("Canvas/in game/players/p2/answer") == 1, "the server acknowledges the answer", 10);
        Shot("e2e-six-4-answered");
        Until(() => Color($"Canvas/in game/white back/a ({right})") == RightGreen, "the reveal", 20);
        // The reveal settles on the score the server credited.
        var credited = ServerScore(Viewer).ToString("#00.00", CultureInfo.InvariantCulture);
        Until(() => Text("Canvas/in game/players/p2/score count") == credited, "the server's score at the reveal", 5);
        Shot("e2e-six-5-reveal");

        Until(() => Scale("Canvas/in game end") == 1, "the question results", 20);
        Assert.Equal((" المسابقة 1", credited), (Text("Canvas/in game end/loading/players/p2/n match/n"), Text("Canvas/in game end/loading/players/p2/score count")));
        Shot("e2e-six-6-results");

        Until(() => Scene() == "vs end", "the duel results", 30);
        Until(() => Text("Canvas/vs end/matchs/1/1/score1/Text") == credited, "his score at the duel results", 5);
        Shot("e2e-six-7-vs-end");

        Until(() => Scene() == "menu", "the way home", 30);
        Until(() => Text("Canvas/Menu/info/score") == credited, "the home card shows the server's score", 10);
        Assert.Equal(" بانتظار بدایة المسابقة 2", Text("Canvas/Menu/withe middle/state match/Text/state"));
        Shot("e2e-six-8-home");
    }
}

/// <summary>A real server with its demo programme and a client window on a display.</summary>
public abstract class LiveProgrammeTest() : LiveProgrammeTest<AccountServer>(() => AccountServer.Start());

/// <summary>A programme server with the demo seeded and a client window on a display pointed at it; helpers that read
/// and press through automation.</summary>
public abstract class LiveProgrammeTest<TServer> : IDisposable where TServer : IProgrammeServer
{
    private readonly Display _display = new();

    protected LiveProgrammeTest(Func<TServer> start)
    {
        try
        {
            Server = start();
            Client = ClientProcess.Start(_display, Server.ClientArguments);
        }
        catch
        {
            Server?.Dispose();
            _display.Dispose();
            throw;
        }
    }

    protected TServer Server { get; }

    protected ClientProcess Client { get; }

    protected const string RightGreen = "#2FB765FF";

    /// <summary>The team-format programme of the demo, one question a duel, on air a second from now.</summary>
    protected void StartOneQuestionProgramme(int breakSeconds = 30) =>
        PostOneQuestionProgramme("L", DateTime.UtcNow.AddSeconds(1), breakSeconds);

    /// <summary>A programme of one question a match in <paramref name="format"/>, an hour from now until the operator starts it.</summary>
    protected void ScheduleOneQuestionProgramme(string format, int breakSeconds = 30) =>
        PostOneQuestionProgramme(format, DateTime.UtcNow.AddHours(1), breakSeconds);

    private void PostOneQuestionProgramme(string format, DateTime start, int breakSeconds) =>
        Server.PostOperator("admin/programme", new
        {
            format, start = start.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture), questionsPerMatch = 1, breakSeconds,
        });

    /// <summary>Once the question screen has played in: the number of the right answer and the points, as the operator sees them.</summary>
    protected (int Right, int Points) QuestionOnAir()
    {
        Until(() => Scale("Canvas/in game") == 1 && State("Canvas/in game") == "play in game", "the question screen", 30);
        using var status = Server.Status();
        var programme = status.RootElement.GetProperty("programme");
        Assert.Equal(programme.GetProperty("text").GetString()!.Replace('*', ' '), Text("Canvas/in game/ques/Scroll View/Viewport/Content/ques"));
        return (programme.GetProperty("right").GetInt32(), programme.GetProperty("points").GetInt32());
    }

    protected void LogInAsViewer(string viewer)
    {
        Until(() => LogHas("realtime: connected"), "the client connects", 30);
        Type("Canvas/Login/Username", viewer);
        Type("Canvas/Login/Password", Server.DemoPassword);
        Press("Canvas/Login/login");
        Until(() => Scene() == "menu", "the home screen opens", 30);
    }

    /// <summary>Plays one duel of one question in the window, answering right; the viewer's score on the server after it.</summary>
    protected double PlayDuel(int match, string viewer)
    {
        Until(() => Scene() == "vs start" && Scale("Canvas/vs start") == 1, $"duel {match}: the opening", 90);
        var (right, _) = QuestionOnAir();
        Until(() => Text("Canvas/in game/white back/timer/count") is { } t && t != "20.00" && t != "20", $"duel {match}: the answer window opens", 15);
        Press($"Canvas/in game/white back/a ({right})");
        Until(() => Scale("Canvas/in game/players/p2/answer") == 1, $"duel {match}: the server acknowledges the answer", 10);
        Until(() => Color($"Canvas/in game/white back/a ({right})") == RightGreen, $"duel {match}: the reveal", 25);
        Until(() => Scene() == "vs end", $"duel {match}: the duel results", 40);
        return ServerScore(viewer);
    }

    /// <summary>How many times the client has connected to the programme server, from its log.</summary>
    protected int Connections() => Regex.Count(Client.Output, "realtime: connected to ");

    /// <summary>Presses the first category that has questions left, once the panel takes presses; its number.</summary>
    protected int PressFirstOpenCategory()
    {
        var pressed = 0;
        Until(() =>
        {
            for (var k = 1; k <= 8 && pressed == 0; k++)
            {
                var path = $"Canvas/select type/ques type ({k})";
                if (Read(path).GetProperty("opacity").GetSingle() == 1 && Post("press", new { path }) == HttpStatusCode.OK)
                    pressed = k;
            }
            return pressed != 0;
        }, "a category takes the press", 5);
        return pressed;
    }

    protected void TryPressFirstOpenCategory()
    {
        for (var k = 1; k <= 8; k++)
        {
            var path = $"Canvas/select type/ques type ({k})";
            if (Read(path).GetProperty("opacity").GetSingle() == 1 && Post("press", new { path }) == HttpStatusCode.OK)
                return;
        }
    }

    protected double ServerScore(string viewer)
    {
        using var http = Server.OperatorHttp();
        using var held = JsonDocument.Parse(http.GetStringAsync($"admin/viewer?user={viewer}").GetAwaiter().GetResult());
        return held.RootElement.GetProperty("score").GetDouble();
    }

    protected string? Scene()
    {
        using var doc = Client.GetJson("scene");
        return doc.RootElement.GetProperty("scene").GetString();
    }

    protected JsonElement Read(string path)
    {
        using var doc = Client.GetJson($"object?path={Uri.EscapeDataString(path)}");
        return doc.RootElement.Clone();
    }

    protected float Scale(string path) => Read(path) is var o && o.GetProperty("found").GetBoolean() ? o.GetProperty("scale")[0].GetSingle() : -1;

    protected string? Text(string path) => Read(path) is var o && o.GetProperty("found").GetBoolean() ? o.GetProperty("text").GetString() : null;

    protected string? State(string path) => Read(path) is var o && o.GetProperty("found").GetBoolean() ? o.GetProperty("state").GetString() : null;

    protected string? Color(string path) => Read(path) is var o && o.GetProperty("found").GetBoolean() ? o.GetProperty("color").GetString() : null;

    protected void Type(string path, string text) =>
        Until(() => Post("type", new { path, text }) == HttpStatusCode.OK && Text(path) == text, $"{path} takes typing", 10);

    protected void Press(string path)
    {
        var status = HttpStatusCode.Conflict;
        Until(() => (status = Post("press", new { path })) != HttpStatusCode.Conflict, $"{path} can be pressed", 10);
        Assert.Equal(HttpStatusCode.OK, status);
    }

    protected HttpStatusCode Post(string endpoint, object body)
    {
        using var content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var response = Client.Http.PostAsync(endpoint, content).GetAwaiter().GetResult();
        return response.StatusCode;
    }

    protected bool LogHas(string text) => Client.Output.Contains(text, StringComparison.Ordinal);

    /// <summary>A screenshot once the screen's opening has played.</summary>
    protected void Shot(string name)
    {
        Thread.Sleep(700);
        if (Environment.GetEnvironmentVariable("QUIZ_SHOTS") is { Length: > 0 } folder)
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), Client.Screenshot());
    }

    /// <summary>Checks <paramref name="done"/> every 100 ms for at most <paramref name="seconds"/>.</summary>
    protected void Until(Func<bool> done, string what, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            try
            {
                if (done())
                    return;
            }
            catch (HttpRequestException e)
            {
                var client = Client.ExitCode is { } code ? $"ended with {code}" : "still running";
                Assert.Fail($"{what}: the automation endpoint failed ({e.Message}); the client is {client}\nclient:\n{Client.Output}\nserver:\n{Server.Output}");
            }
            Thread.Sleep(100);
        }
        Assert.Fail($"{what}: not within {seconds} s\nclient:\n{Client.Output}\nserver:\n{Server.Output}");
    }

    public void Dispose()
    {
        Client.Dispose();
        Server.Dispose();
        _display.Dispose();
        GC.SuppressFinalize(this);
    }
}
