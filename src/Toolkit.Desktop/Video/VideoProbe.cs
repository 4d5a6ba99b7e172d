/*
 * Runs ffprobe on a video and turns the first line of its CSV output into a picture size and frame
 * rate. Probe starts the process, collects its output and passes it to Parse, which reads the rate
 * fields through Rate. Null stands for a failed run as well as for values outside the accepted
 * ranges. FfmpegPaths shapes the path argument, here and for the ffmpeg process in VideoSound.
 */
using System.Diagnostics;
using System.Globalization;

namespace Toolkit.Desktop.Video;

/// <summary>Picture size and frame rate of a video file's first video stream, read with ffprobe.</summary>
public readonly record struct VideoFormat(int Width, int Height, double Fps)
{
    /// <summary>Null when the file has no readable video stream.</summary>
    public static VideoFormat? Probe(string path)
    {
        var info = new ProcessStartInfo("ffprobe")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate", "-of", "csv=p=0", FfmpegPaths.AsInput(path) })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info);
        if (process == null)
            return null;
        // Read in the background while stdout is drained below; otherwise a full stderr pipe could
        // block ffprobe and leave both sides waiting.
        var stderr = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(10_000))
        {
            process.Kill(true);
            return null;
        }
        _ = stderr.Result;
        return process.ExitCode == 0 ? Parse(output) : null;
    }

    public static VideoFormat? Parse(string csv)
    {
        var line = csv.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        var parts = line?.Split(',');
        if (parts == null || parts.Length < 3)
            return null;
        if (!int.TryParse(parts[0], CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int h) || w <= 0 || h <= 0 || w > 8192 || h > 8192)
            return null;
        // The last field wins if positive, else the third is used: "1920,1080,25/1,0/0" gives 25.
        double fps = Rate(parts[^1]) is > 0 and var avg ? avg : Rate(parts[2]);
        return fps is > 0 and <= 240 ? new VideoFormat(w, h, fps) : null;
    }

    /// <summary>
    /// "30000/1001" gives about 29.97; "0/0" fails the denominator check, then fails as a plain
    /// number, and yields 0.
    /// </summary>
    private static double Rate(string text)
    {
        var nd = text.Split('/');
        if (nd.Length == 2 && double.TryParse(nd[0], CultureInfo.InvariantCulture, out double n) && double.TryParse(nd[1], CultureInfo.InvariantCulture, out double d) && d > 0)
            return n / d;
        return double.TryParse(text, CultureInfo.InvariantCulture, out double v) ? v : 0;
    }
}

internal static class FfmpegPaths
{
    // The "file:" prefix keeps a name such as "http:x.mp4" or "-y" from being read as a URL or an option.
    public static string AsInput(string path) => "file:" + Path.GetFullPath(path);
}
