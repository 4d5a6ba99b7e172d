/*
 * Checks typing, pressing, drawing and the refusal of bad requests on one client window, driven
 * over HTTP. ClientWindowFixture opens the display, starts the client on it and disposes both in
 * reverse; xUnit hands that one fixture to each test in LoginSmokeTests. The window's state
 * therefore carries over between tests, so a test must type what it relies on and leave the client
 * running for the others.
 */
using System.Net;
using System.Text;
using EndToEnd.Tests.Harness;

namespace EndToEnd.Tests;

/// <summary>One client window under X, driven only through its automation endpoint.</summary>
public sealed class ClientWindowFixture : IDisposable
{
    /// <summary>
    /// Property initialisers run before the constructor body, so the display is ready when the
    /// client is started on it.
    /// </summary>
    public Display Display { get; } = new();
    public ClientProcess Client { get; }

    public ClientWindowFixture() => Client = ClientProcess.Start(Display);

    public void Dispose()
    {
        Client.Dispose();
        Display.Dispose();
    }
}

public class LoginSmokeTests(ClientWindowFixture window) : IClassFixture<ClientWindowFixture>
{
    private ClientProcess Client => window.Client;

    /// <summary>
    /// The cases mix Arabic letters, an Arabic-Indic digit, Latin text, spaces and a hyphen; the
    /// text must come back character for character, in the password field too.
    /// </summary>
    [Theory]
    [InlineData("Canvas/Login/Username", "محمد الأحمد")]
    [InlineData("Canvas/Login/Username", "user٣ 42")]
    [InlineData("Canvas/Login/Password", "كلمة-سر 9")]
    public void TypedTextReadsBackExactly(string path, string text)
    {
        using (var typed = Client.PostJson("type", new { path, text }))
            Assert.True(typed.RootElement.GetProperty("typed").GetBoolean());
        // Escaping turns the slashes into %2F, so the whole object path travels as one query
        // value.
        using var read = Client.GetJson($"object?path={Uri.EscapeDataString(path)}");
        Assert.True(read.RootElement.GetProperty("found").GetBoolean());
        Assert.Equal(text, read.RootElement.GetProperty("text").GetString());
    }

    [Fact]
    public void PressingLoginKeepsTheClientRunningAndDrawing()
    {
        // The answers are not examined, only disposed; PostJson has already thrown if the status
        // was not a success.
        using (Client.PostJson("type", new { path = "Canvas/Login/Username", text = "مشاهد" })) { }
        using (Client.PostJson("type", new { path = "Canvas/Login/Password", text = "secret" })) { }
        using (var tree = Client.GetJson("tree"))
        {
            // Single fails when the button is missing and also when two objects share the path.
            var login = tree.RootElement.EnumerateArray().Single(o => o.GetProperty("path").GetString() == "Canvas/Login/login");
            Assert.Equal("loginB.LoginB", login.GetProperty("action").GetString());
        }
        using (var pressed = Client.PostJson("press", new { path = "Canvas/Login/login" }))
            Assert.True(pressed.RootElement.TryGetProperty("pressed", out _));

        // Taken before the screenshot, so a higher count afterwards shows that frames were still
        // being drawn after the press.
        long frame;
        using (var scene = Client.GetJson("scene"))
            frame = scene.RootElement.GetProperty("frame").GetInt64();
        var png = Client.Screenshot();
        Assert.Equal((540, 960), Png.Size(png));
        using var shot = Pixels.Decode(png);
        // DistinctColours looks at every fourth pixel both ways, here 135 × 240 = 32400 samples.
        Assert.True(Pixels.DistinctColours(shot) > 100, "the screenshot is nearly blank");
        using (var later = Client.GetJson("scene"))
            Assert.True(later.RootElement.GetProperty("frame").GetInt64() > frame, "frames stopped after the press");
    }

    /// <summary>
    /// Covers no header at all, the right scheme with a wrong token, and another scheme.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bearer wrong-token")]
    [InlineData("Basic dXNlcjpwYXNz")]
    public void RequestsWithoutTheTokenAreRefused(string? authorization)
    {
        // A separate HttpClient is needed because Client.Http adds the valid token to its requests
        // by default.
        using var http = new HttpClient { BaseAddress = Client.Http.BaseAddress };
        if (authorization != null)
            http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", authorization);
        foreach (var (method, path) in new[] { (HttpMethod.Get, "scene"), (HttpMethod.Get, "screenshot"), (HttpMethod.Post, "type") })
        {
            // A request message can be sent only once, so each round builds its own.
            using var request = new HttpRequestMessage(method, path);
            if (method == HttpMethod.Post)
                request.Content = new StringContent("{\"path\":\"Canvas/Login/Username\",\"text\":\"x\"}", Encoding.UTF8, "application/json");
            using var response = http.Send(request);
            Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        }
        // Nothing got through: the field was not typed into.
        using var read = Client.GetJson("object?path=Canvas%2FLogin%2FUsername");
        Assert.NotEqual("x", read.RootElement.GetProperty("text").GetString());
    }

    /// <summary>
    /// An unknown path gives 404, an object that exists but cannot take the action gives 409, and a
    /// body that is not JSON or has the wrong kind of value gives 400.
    /// </summary>
    [Theory]
    [InlineData("press", "{\"path\":\"Canvas/nothing here\"}", HttpStatusCode.NotFound)]
    [InlineData("press", "{\"path\":\"Canvas/Login/heading\"}", HttpStatusCode.Conflict)]
    [InlineData("type", "{\"path\":\"Canvas/Login/login\",\"text\":\"x\"}", HttpStatusCode.Conflict)]
    [InlineData("type", "not json", HttpStatusCode.BadRequest)]
    [InlineData("focus", "{\"focused\":\"yes\"}", HttpStatusCode.BadRequest)]
    public async Task BadRequestsGetClearAnswers(string path, string body, HttpStatusCode expected)
    {
        using var content = new StringContent(body, Encoding.UTF8, "application/json");
        // Posts directly because PostJson throws on an error status, and here the status and the
        // error body are what is checked.
        using var response = await Client.Http.PostAsync(path, content);
        Assert.Equal(expected, response.StatusCode);
        Assert.Contains("error", await response.Content.ReadAsStringAsync());
    }
}
