using System.Text.Json.Nodes;
using EndToEnd.Tests.Harness;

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
    private readonly Window _window;

    public AdsEndToEndTests()
    {
        _client = ClientProcess.Start(_display, [.. _server.ClientArguments, "--data", _data.Path]);
        _window = new Window(_client, _server);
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
        _window.Until(() => _server.Output.Contains("demo sponsors made", StringComparison.Ordinal), "the seed makes the demo sponsors", 90);
        _window.LogIn("sara", _server.DemoPassword);

        _window.Until(() => _window.State(Panel) == "ads menu", "the home video is shown", 40);
        foreach (var (file, served) in new[] { ("v0.mp4", "home.mp4"), ("v1.mp4", "opening.mp4"), ("v2.mp4", "results.mp4") })
            _window.Until(() => SameFile(Path.Combine(Cache, file), Path.Combine(Sponsors, served)), $"{file} is in the cache as the server has {served}");
        Assert.DoesNotContain(Directory.GetFiles(Cache), f => f.EndsWith(".part", StringComparison.Ordinal));

        // The pictures in the card move: two screenshots apart differ there, and they are no blank screen.
        Thread.Sleep(1500);
        using var first = _window.Shot("e2e-ads-home-video-1.png");
        Thread.Sleep(800);
        using var second = _window.Shot("e2e-ads-home-video-2.png");
        var points = VideoPoints().ToList();
        var changed = points.Count(p => Window.DrawnAt(first, p.X, p.Y) != Window.DrawnAt(second, p.X, p.Y));
        Assert.True(changed > points.Count / 20, $"only {changed} of {points.Count} points of the video changed");
        Assert.True(points.Select(p => (uint)Window.DrawnAt(first, p.X, p.Y)).Distinct().Count() > 20, "the video shows a flat picture");

        // The operator swaps the home video for the duel results one; the client notices at its next poll.
        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(Sponsors, "sponsors.json")))!.AsObject();
        list["Home"] = "results.mp4";
        File.WriteAllText(Path.Combine(Sponsors, "sponsors.json"), list.ToJsonString());
        _window.Until(() => SameFile(Path.Combine(Cache, "v0.mp4"), Path.Combine(Sponsors, "results.mp4")), "the new home video reaches the cache", 40);
        _window.Until(() => _window.State(Panel) == "ads menu", "the new home video is shown", 20);
        Thread.Sleep(1500);
        _window.Shot("e2e-ads-home-video-new.png").Dispose();
    }

    private static bool SameFile(string a, string b) =>
        File.Exists(a) && File.Exists(b) && new FileInfo(a).Length == new FileInfo(b).Length && File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));

    /// <summary>A grid of design points inside the video in the middle of the card (x 60 to 480, y 390 to 610).</summary>
    private static IEnumerable<(int X, int Y)> VideoPoints()
    {
        for (var x = 60; x <= 480; x += 30)
            for (var y = 390; y <= 610; y += 20)
                yield return (x, y);
    }
}
