using System.Net;
using System.Text;
using System.Text.Json;
using EndToEnd.Tests.Harness;
using SkiaSharp;

namespace EndToEnd.Tests;

/// <summary>The client window driven through its automation endpoint, with waits that report both processes' output.</summary>
public sealed class Window(ClientProcess client, AccountServer server)
{
    public JsonElement Read(string path)
    {
        using var doc = client.GetJson($"object?path={Uri.EscapeDataString(path)}");
        Assert.True(doc.RootElement.GetProperty("found").GetBoolean(), $"no object {path}");
        return doc.RootElement.Clone();
    }

    /// <summary>Whether the active scene has the object.</summary>
    public bool Found(string path)
    {
        using var doc = client.GetJson($"object?path={Uri.EscapeDataString(path)}");
        return doc.RootElement.GetProperty("found").GetBoolean();
    }

    /// <summary>The animation state of an object, or null while the active scene has no such object.</summary>
    public string? State(string path)
    {
        using var doc = client.GetJson($"object?path={Uri.EscapeDataString(path)}");
        return doc.RootElement.GetProperty("found").GetBoolean() ? doc.RootElement.GetProperty("state").GetString() : null;
    }

    /// <summary>Types over the field's text once the field can take it.</summary>
    public void Type(string path, string text) =>
        Until(() => Post("type", new { path, text }) == HttpStatusCode.OK && Read(path).GetProperty("text").GetString() == text, $"{path} takes typing");

    /// <summary>Presses once the object can be pressed: panels take a moment to open and take input.</summary>
    public void Press(string path)
    {
        var status = HttpStatusCode.Conflict;
        Until(() => (status = Post("press", new { path })) != HttpStatusCode.Conflict, $"{path} can be pressed");
        Assert.Equal(HttpStatusCode.OK, status);
    }

    /// <summary>
    /// Presses a top bar's tab until its panel is up: for a moment and a half after each move between panels the
    /// tabs only click, and a quick test gets there sooner.
    /// </summary>
    public void Navigate(string tab, string panel) =>
        Until(() =>
        {
            Press(tab);
            return Read(panel).GetProperty("scale")[0].GetSingle() == 1;
        }, $"{tab} brings up {panel}");

    /// <summary>Logs in from the login screen once the client is connected, and waits for the home screen's top bar.</summary>
    public void LogIn(string user, string password)
    {
        Until(() => client.Output.Contains("realtime: connected", StringComparison.Ordinal), "the client connects to the programme server");
        Type("Canvas/Login/Username", user);
        Type("Canvas/Login/Password", password);
        Press("Canvas/Login/login");
        Until(() => State("Canvas/Menu/withe up") == "play ItemMenu", $"{user} is at home");
    }

    /// <summary>The window's picture now, kept under QUIZ_SHOTS when that names a folder.</summary>
    public SKBitmap Shot(string name)
    {
        var png = client.Screenshot();
        if (Environment.GetEnvironmentVariable("QUIZ_SHOTS") is { Length: > 0 } folder)
            File.WriteAllBytes(Path.Combine(folder, name), png);
        var shot = Pixels.Decode(png);
        Assert.True(Pixels.DistinctColours(shot) > 100, "the screenshot is nearly blank");
        return shot;
    }

    /// <summary>The colour the window shows at a point of the design canvas, letterboxed as the window draws it.</summary>
    public static SKColor DrawnAt(SKBitmap shot, float designX, float designY)
    {
        var scale = Math.Min(shot.Width / 540f, shot.Height / 960f);
        return shot.GetPixel((int)((shot.Width - 540 * scale) / 2 + designX * scale), (int)((shot.Height - 960 * scale) / 2 + designY * scale));
    }

    /// <summary>Checks <paramref name="done"/> every 100 ms, <paramref name="seconds"/> times ten at the most.</summary>
    public void Until(Func<bool> done, string what, int seconds = 30)
    {
        for (var attempt = 0; attempt < seconds * 10; attempt++)
        {
            if (done())
                return;
            Thread.Sleep(100);
        }
        Assert.Fail($"{what}: not within {seconds} s\nclient:\n{client.Output}\nserver:\n{server.Output}");
    }

    private HttpStatusCode Post(string endpoint, object body)
    {
        using var content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        using var response = client.Http.PostAsync(endpoint, content).GetAwaiter().GetResult();
        return response.StatusCode;
    }
}
