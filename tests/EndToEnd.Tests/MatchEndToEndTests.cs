using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using EndToEnd.Tests.Harness;

namespace EndToEnd.Tests;

/// <summary>
/// The client window against the real programme server and its director: a viewer plays a live duel through every
/// phase, from the opening to the way home, answering through the automation endpoint.
/// </summary>
public sealed class MatchEndToEndTests : IDisposable
{
    private const string Viewer = "sara";
    private const string RightGreen = "#2FB765FF";

    private readonly Display _display = new();
    private readonly AccountServer _server = AccountServer.Start();
    private readonly ClientProcess _client;

    public MatchEndToEndTests()
    {
        _client = ClientProcess.Start(_display, _server.ClientArguments);
    }

    [Fact]
    public void A_viewer_plays_a_duel_from_its_opening_through_the_question_to_its_results_and_home_with_the_servers_score()
    {
        Until(() => LogHas("realtime: connected"), "the client connects", 30);
        Type("Canvas/Login/Username", Viewer);
        Type("Canvas/Login/Password", _server.DemoPassword);
        Press("Canvas/Login/login");
        Until(() => Scene() == "menu", "the home screen opens", 30);

        // One duel of one question, starting now.
        Operator("admin/programme", new { format = "L", start = DateTime.UtcNow.AddSeconds(1).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture), questionsPerMatch = 1, breakSeconds = 0 });
        Operator("admin/programme/start", new { });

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
        using (var status = _server.Status())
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
        var held = ServerScore();
        Until(() => Text("Canvas/Menu/info/score") == held.ToString("#00.00", CultureInfo.InvariantCulture), $"the home card shows the server's score {held}", 10);
        Assert.True(held > 1250, $"the right answer earned nothing on the server: {held}");
        Shot("e2e-match-8-home");
    }

    private void TryPressFirstOpenCategory()
    {
        for (var k = 1; k <= 8; k++)
        {
            var path = $"Canvas/select type/ques type ({k})";
            if (Read(path).GetProperty("opacity").GetSingle() == 1 && Post("press", new { path }) == HttpStatusCode.OK)
                return;
        }
    }

    private double ServerScore()
    {
        using var http = OperatorHttp();
        using var viewer = JsonDocument.Parse(http.GetStringAsync($"admin/viewer?user={Viewer}").GetAwaiter().GetResult());
        return viewer.RootElement.GetProperty("score").GetDouble();
    }

    private void Operator(string path, object body)
    {
        using var http = OperatorHttp();
        using var content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var response = http.PostAsync(path, content).GetAwaiter().GetResult();
        Assert.True(response.IsSuccessStatusCode, $"{path}: {(int)response.StatusCode} {response.Content.ReadAsStringAsync().GetAwaiter().GetResult()}");
    }

    private HttpClient OperatorHttp()
    {
        var http = new HttpClient { BaseAddress = new Uri(_server.AdminUrl), Timeout = TimeSpan.FromSeconds(10) };
        http.DefaultRequestHeaders.Authorization = new("Bearer", File.ReadAllText(Path.Combine(_server.DataFolder, "operator-token")).Trim());
        return http;
    }

    private string? Scene()
    {
        using var doc = _client.GetJson("scene");
        return doc.RootElement.GetProperty("scene").GetString();
    }

    private JsonElement Read(string path)
    {
        using var doc = _client.GetJson($"object?path={Uri.EscapeDataString(path)}");
        return doc.RootElement.Clone();
    }

    private float Scale(string path) => Read(path) is var o && o.GetProperty("found").GetBoolean() ? o.GetProperty("scale")[0].GetSingle() : -1;

    private string? Text(string path) => Read(path) is var o && o.GetProperty("found").GetBoolean() ? o.GetProperty("text").GetString() : null;

    private string? State(string path) => Read(path) is var o && o.GetProperty("found").GetBoolean() ? o.GetProperty("state").GetString() : null;

    private string? Color(string path) => Read(path) is var o && o.GetProperty("found").GetBoolean() ? o.GetProperty("color").GetString() : null;

    private void Type(string path, string text) =>
        Until(() => Post("type", new { path, text }) == HttpStatusCode.OK && Text(path) == text, $"{path} takes typing", 10);

    private void Press(string path)
    {
        var status = HttpStatusCode.Conflict;
        Until(() => (status = Post("press", new { path })) != HttpStatusCode.Conflict, $"{path} can be pressed", 10);
        Assert.Equal(HttpStatusCode.OK, status);
    }

    private HttpStatusCode Post(string endpoint, object body)
    {
        using var content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var response = _client.Http.PostAsync(endpoint, content).GetAwaiter().GetResult();
        return response.StatusCode;
    }

    private bool LogHas(string text) => _client.Output.Contains(text, StringComparison.Ordinal);

    /// <summary>A screenshot once the screen's opening has played.</summary>
    private void Shot(string name)
    {
        Thread.Sleep(700);
        if (Environment.GetEnvironmentVariable("QUIZ_SHOTS") is { Length: > 0 } folder)
            File.WriteAllBytes(Path.Combine(folder, name + ".png"), _client.Screenshot());
    }

    /// <summary>Checks <paramref name="done"/> every 100 ms for at most <paramref name="seconds"/>.</summary>
    private void Until(Func<bool> done, string what, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done())
                return;
            Thread.Sleep(100);
        }
        Assert.Fail($"{what}: not within {seconds} s\nclient:\n{_client.Output}\nserver:\n{_server.Output}");
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        _display.Dispose();
    }
}
