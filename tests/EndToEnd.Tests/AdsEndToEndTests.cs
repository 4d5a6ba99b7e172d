using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using EndToEnd.Tests.Harness;
using SkiaSharp;

namespace EndToEnd.Tests;

/// <summary>The demo's sponsor videos in the window against the real server: the home video plays after login from
/// the client's cache, and a changed sponsor list reaches the client by itself.</summary>
public sealed class AdsEndToEndTests : IDisposable
{
    private const string Panel = "Canvas/Menu/withe middle/ads";

    private readonly Display _display = new();
    private readonly AccountServer _server = AccountServer.Start([], sponsors: true);
    private readonly TempFolder _data = new("quiz-client-ads-");
    private readonly ClientProcess _client;

    public AdsEndToEndTests()
    {
        _client = ClientProcess.Start(_display, [.. _server.ClientArguments, "--data", _data.Path]);
    }

    public void Dispose()
    {
        _client.Dispose();
        _server.Dispose();
        _data.Dispose();
        _display.Dispose();
    }

    private string Cache => Path.Combine(_data.Path, "ads");
    private string Sponsors => Path.Combine(_server.DataFolder, "sponsors");

    [Fact]
    public void A_viewer_sees_the_home_video_play_from_the_cache_and_gets_the_new_one_when_the_list_changes()
    {
        Until(() => _server.Output.Contains("demo sponsors made", StringComparison.Ordinal), "the seed makes the demo sponsors", 90);
        Until(() => _client.Output.Contains("realtime: connected", StringComparison.Ordinal), "the client connects", 30);
        Post("type", new { path = "Canvas/Login/Username", text = "sara" });
        Post("type", new { path = "Canvas/Login/Password", text = _server.DemoPassword });
        Post("press", new { path = "Canvas/Login/login" });

        Until(() => State(Panel) == "ads menu", "the home video is shown", 40);
        foreach (var (file, served) in new[] { ("v0.mp4", "home.mp4"), ("v1.mp4", "opening.mp4"), ("v2.mp4", "results.mp4") })
            Until(() => SameFile(Path.Combine(Cache, file), Path.Combine(Sponsors, served)), $"{file} is in the cache as the server has {served}", 30);
        Assert.DoesNotContain(Directory.GetFiles(Cache), f => f.EndsWith(".part", StringComparison.Ordinal));

        // The pictures in the card move: two screenshots apart differ there, and they are no blank screen.
        Thread.Sleep(1500);
        using var first = Shot("e2e-ads-home-video-1.png");
        Thread.Sleep(800);
        using var second = Shot("e2e-ads-home-video-2.png");
        var points = VideoPoints(first).ToList();
        var changed = points.Count(p => first.GetPixel(p.X, p.Y) != second.GetPixel(p.X, p.Y));
        Assert.True(changed > points.Count / 20, $"only {changed} of {points.Count} points of the video changed");
        Assert.True(points.Select(p => (uint)first.GetPixel(p.X, p.Y)).Distinct().Count() > 20, "the video shows a flat picture");

        // The operator swaps the home video for the duel results one; the client notices at its next poll.
        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(Sponsors, "sponsors.json")))!.AsObject();
        list["Home"] = "results.mp4";
        File.WriteAllText(Path.Combine(Sponsors, "sponsors.json"), list.ToJsonString());
        Until(() => SameFile(Path.Combine(Cache, "v0.mp4"), Path.Combine(Sponsors, "results.mp4")), "the new home video reaches the cache", 40);
        Until(() => State(Panel) == "ads menu", "the new home video is shown", 20);
        Thread.Sleep(1500);
        Shot("e2e-ads-home-video-new.png").Dispose();
    }

    private static bool SameFile(string a, string b) =>
        File.Exists(a) && File.Exists(b) && new FileInfo(a).Length == new FileInfo(b).Length && File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));

    /// <summary>A grid of points of the screenshot inside the video in the middle of the card, where the 540x960 design
    /// puts it (x 60 to 480, y 390 to 610), letterboxed as the window draws it.</summary>
    private static IEnumerable<(int X, int Y)> VideoPoints(SKBitmap shot)
    {
        var scale = Math.Min(shot.Width / 540f, shot.Height / 960f);
        float left = (shot.Width - 540 * scale) / 2, top = (shot.Height - 960 * scale) / 2;
        for (var x = 60; x <= 480; x += 30)
            for (var y = 390; y <= 610; y += 20)
                yield return ((int)(left + x * scale), (int)(top + y * scale));
    }

    private SKBitmap Shot(string name)
    {
        var png = _client.Screenshot();
        if (Environment.GetEnvironmentVariable("QUIZ_SHOTS") is { Length: > 0 } folder)
            File.WriteAllBytes(Path.Combine(folder, name), png);
        return Pixels.Decode(png);
    }

    private string? State(string path)
    {
        using var doc = _client.GetJson($"object?path={Uri.EscapeDataString(path)}");
        return doc.RootElement.GetProperty("found").GetBoolean() ? doc.RootElement.GetProperty("state").GetString() : null;
    }

    private void Post(string endpoint, object body)
    {
        for (var attempt = 0; attempt < 300; attempt++)
        {
            using var content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
            using var response = _client.Http.PostAsync(endpoint, content).GetAwaiter().GetResult();
            if (response.StatusCode == HttpStatusCode.OK)
                return;
            Thread.Sleep(100);
        }
        Assert.Fail($"{endpoint} {JsonSerializer.Serialize(body)} was refused for 30 s\n{_client.Output}");
    }

    private void Until(Func<bool> done, string what, int seconds)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (done())
                return;
            Thread.Sleep(100);
        }
        Assert.Fail($"{what}: not within {seconds} s\nclient:\n{_client.Output}\nserver:\n{_server.Output}");
    }
}
