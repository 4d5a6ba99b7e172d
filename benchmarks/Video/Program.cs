// A sponsor video's first frame on screen: the time from the play step to the first presented frame that shows the
// video, in the real window (SDL + GL + Skia, sound on the mixer), for a 720p H.264 file with sound. Measured side by
// side in one run: prepared first (the cached video procedure: prepare, wait until ready, play), and opened cold at
// the play step. Frames are paced at 60 a second, as the window runs them. Plain lines on stdout.
using System.Diagnostics;
using Toolkit.Desktop.App;
using Toolkit.Elements;

const int Runs = 15;
var work = Directory.CreateTempSubdirectory("video-bench-");
try
{
    var video = Path.Combine(work.FullName, "sponsor.mp4");
    Ffmpeg("-f", "lavfi", "-i", "testsrc2=size=1280x720:rate=30", "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100",
        "-t", "12", "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-movflags", "+faststart", "-shortest", video);
    var content = Path.Combine(work.FullName, "content");
    Directory.CreateDirectory(Path.Combine(content, "scenes"));
    // The window's renderer loads the client's shipped fonts, though this scene draws no text.
    Directory.CreateDirectory(Path.Combine(content, "fonts"));
    foreach (var font in Directory.GetFiles(Path.Combine(RepoRoot(), "src", "Client", "content", "fonts")))
        File.Copy(font, Path.Combine(content, "fonts", Path.GetFileName(font)));
    File.WriteAllText(Path.Combine(content, "scenes", "bench.json"),
        """{ "objects": [ { "name": "Canvas", "children": [ { "name": "video", "rect": [28, 364, 484, 272], "components": [ { "type": "videoSurface" } ] } ] } ] }""");

    using var app = new DesktopApp(new DesktopOptions { ContentRoot = content, Title = "video bench" });
    app.Scenes.Load("bench");
    var surface = app.Scenes.Find("Canvas/video")!.Get<VideoSurface>()!;
    surface.FilePath = video;
    var frame = TimeSpan.FromSeconds(1.0 / 60);

    void RunFrame()
    {
        var start = Stopwatch.StartNew();
        app.Runtime.RunFrame();
        var rest = frame - start.Elapsed;
        if (rest > TimeSpan.Zero)
            Thread.Sleep(rest);
    }

    void Frames(double seconds)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds)
            RunFrame();
    }

    // From the play step to the end of the first frame that drew the video (its present included).
    double FirstFrameMs(bool prepared)
    {
        surface.Stop();
        Frames(0.2);
        if (prepared)
        {
            surface.Prepare();
            var wait = Stopwatch.StartNew();
            while (!surface.IsPrepared && wait.Elapsed.TotalSeconds < 5)
                RunFrame();
            Frames(0.3);
        }
        var clock = Stopwatch.StartNew();
        surface.Play();
        while (clock.Elapsed.TotalSeconds < 10)
        {
            var shows = surface.CurrentFrame is not null;
            RunFrame();
            if (shows)
                return clock.Elapsed.TotalMilliseconds;
        }
        throw new TimeoutException("the video never showed");
    }

    Frames(0.5);
    FirstFrameMs(true);
    var times = new Dictionary<bool, List<double>> { [true] = [], [false] = [] };
    for (var run = 0; run < Runs; run++)
        foreach (var prepared in new[] { true, false })
            times[prepared].Add(FirstFrameMs(prepared));
    surface.Stop();

    static string Spread(List<double> v)
    {
        var s = v.Order().ToList();
        return $"{s[0]:F0} / {s[s.Count / 2]:F0} / {s[^1]:F0}";
    }
    static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

    Console.WriteLine($"sponsor video, 1280x720 H.264 with sound, play step to first frame on screen, {Runs} runs each (min / median / max, ms):");
    Console.WriteLine($"  prepared first (as the ads play it): {Spread(times[true])}");
    Console.WriteLine($"  opened at the play step:            {Spread(times[false])}");
    Console.WriteLine($"  opened / prepared (medians): {Median(times[false]) / Median(times[true]):F1}x; prepared worst {times[true].Max():F0} ms against the 300 ms budget");
    return 0;
}
finally
{
    work.Delete(recursive: true);
}

static string RepoRoot()
{
    for (var at = new DirectoryInfo(AppContext.BaseDirectory); at is not null; at = at.Parent)
        if (File.Exists(Path.Combine(at.FullName, "Quiz.sln")))
            return at.FullName;
    throw new DirectoryNotFoundException("not inside the repository");
}

static void Ffmpeg(params string[] args)
{
    var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
    foreach (var a in new[] { "-v", "error", "-nostdin", "-y" }.Concat(args))
        info.ArgumentList.Add(a);
    using var p = Process.Start(info)!;
    var errors = p.StandardError.ReadToEnd();
    p.WaitForExit();
    if (p.ExitCode != 0)
        throw new InvalidOperationException("ffmpeg: " + errors);
}
