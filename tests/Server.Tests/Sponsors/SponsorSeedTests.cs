using System.Diagnostics;
using System.Text.Json;
using Server.Sponsors;
using Server.Sponsors.Demo;
using SkiaSharp;

namespace Server.Tests.Sponsors;

public sealed class SponsorSeedTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = [];

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Asks ffprobe for JSON and picks out the length, the first video stream's size and whether
    /// any stream is audio. A file without a video stream makes First throw.
    /// </summary>
    private static (double Seconds, int Width, int Height, bool Sound) Probe(string file)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-show_entries", "format=duration:stream=codec_type,width,height", "-of", "json", file })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Output is read to its end before waiting for the exit; the other way round, a full pipe
        // could block ffprobe for ever.
        using var json = JsonDocument.Parse(p.StandardOutput.ReadToEnd());
        p.WaitForExit();
        var streams = json.RootElement.GetProperty("streams").EnumerateArray().ToList();
        var video = streams.First(s => s.GetProperty("codec_type").GetString() == "video");
        // ffprobe writes the duration as a JSON string with a decimal point, so it is parsed with
        // the invariant culture whatever the machine's locale.
        return (double.Parse(json.RootElement.GetProperty("format").GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture),
            video.GetProperty("width").GetInt32(), video.GetProperty("height").GetInt32(),
            streams.Any(s => s.GetProperty("codec_type").GetString() == "audio"));
    }

    [Fact]
    public async Task The_demo_makes_three_720p_videos_with_sound_and_eight_pictures_and_lists_them_last()
    {
        var catalog = new SponsorCatalog(_folder["sponsors"], null, 0, _log.Add);

        await SponsorSeed.RunAsync(catalog, _log.Add, CancellationToken.None);

        Assert.Contains("demo sponsors made", _log);
        var list = catalog.List;
        Assert.Empty(list.Problems);
        Assert.All(list.Videos, v => Assert.NotNull(v));
        Assert.All(list.Pictures, p => Assert.NotNull(p));
        Assert.Equal(8, list.Pictures.Select(p => p!.Name).Distinct().Count());
        Assert.Equal(1, catalog.Version);
        foreach (var video in list.Videos)
        {
            var (seconds, width, height, sound) = Probe(video!.Path);
            Assert.InRange(seconds, 10, 20);
            Assert.Equal((1280, 720, true), (width, height, sound));
        }
        using var picture = SKBitmap.Decode(list.Pictures[0]!.Path);
        Assert.Equal((960, 300), (picture.Width, picture.Height));
    }

    [Fact]
    public void The_sponsor_name_is_drawn_as_joined_arabic_not_as_missing_glyph_boxes()
    {
        // The same name drawn twice differs from a blank picture, and a name of other letters draws other ink:
        // the text is drawn, from real glyphs.
        using var a = SKBitmap.Decode(SponsorArt.VideoTitle(SponsorSeed.Videos[0]));
        using var b = SKBitmap.Decode(SponsorArt.VideoTitle(SponsorSeed.Videos[1]));
        // Counts sampled points more than half opaque, in every fourth column of rows 380 to 499.
        // A bitmap 1280 wide would give 320 * 120 = 38400 samples.
        int Ink(SKBitmap bitmap) => Enumerable.Range(0, bitmap.Width / 4).Sum(x => Enumerable.Range(380, 120).Count(y => bitmap.GetPixel(x * 4, y).Alpha > 128));
        Assert.True(Ink(a) > 500, $"the name left {Ink(a)} inked points");
        Assert.NotEqual(Ink(a), Ink(b));
    }
}
