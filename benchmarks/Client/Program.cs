// Frame time of the login scene in the real window (median and p95 at two window sizes),
// time from process start to the first drawn frame, and resident memory. Runs under the
// current X display, or a private Xvfb when there is none. Plain lines on stdout.
using System.Globalization;
using System.Text.RegularExpressions;
using EndToEnd.Tests.Harness;

var settle = TimeSpan.FromSeconds(args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 6);
// Tall enough for a 1080x1920 window when the bench starts its own Xvfb.
using var display = Display.WithScreen("1280x2048");
var results = new List<(string Size, double Median, double P95, double FirstFrameMs, long Rss)>();

foreach (var size in new[] { "540x960", "1080x1920" })
{
    using var client = ClientProcess.Start(display, "--size", size);
    // Let start-up work (shader cache, first decodes) pass, then read the frames since.
    long startFrame = Frame(client);
    Thread.Sleep(settle);
    using var stats = client.GetJson("stats");
    var all = stats.RootElement.GetProperty("frameMs").EnumerateArray().Select(v => v.GetDouble()).ToList();
    long frames = stats.RootElement.GetProperty("frame").GetInt64() - startFrame;
    var window = all.Skip(Math.Max(0, all.Count - (int)Math.Min(frames, all.Count))).OrderBy(v => v).ToList();
    results.Add((size, Percentile(window, 0.5), Percentile(window, 0.95), FirstFrame(client), client.ResidentBytes()));
    Console.WriteLine($"login {size}: {window.Count} frames, median {results[^1].Median:F2} ms, p95 {results[^1].P95:F2} ms");
}

var small = results[0];
var large = results[1];
Console.WriteLine($"start to first drawn frame: {small.FirstFrameMs:F0} ms at 540x960, {large.FirstFrameMs:F0} ms at 1080x1920");
Console.WriteLine($"resident memory: {small.Rss / 1048576.0:F0} MB at 540x960, {large.Rss / 1048576.0:F0} MB at 1080x1920");
Console.WriteLine($"ratio 1080x1920 / 540x960: median {large.Median / small.Median:F2}, p95 {large.P95 / small.P95:F2}, memory {(double)large.Rss / small.Rss:F2}");
Console.WriteLine($"frame budget used at 60 fps (median): {small.Median / (1000.0 / 60):P0} at 540x960, {large.Median / (1000.0 / 60):P0} at 1080x1920");
return 0;

static long Frame(ClientProcess client)
{
    using var scene = client.GetJson("scene");
    return scene.RootElement.GetProperty("frame").GetInt64();
}

static double FirstFrame(ClientProcess client)
{
    using var log = client.GetJson("log?since=0");
    foreach (var line in log.RootElement.GetProperty("lines").EnumerateArray())
        if (Regex.Match(line.GetProperty("text").GetString() ?? "", @"^first frame drawn (\d+) ms") is { Success: true } m)
            return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    return double.NaN;
}

static double Percentile(List<double> sorted, double p) =>
    sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Count) - 1, 0, sorted.Count - 1)];
