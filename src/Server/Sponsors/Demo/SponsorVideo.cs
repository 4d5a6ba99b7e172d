/*
 * Turns a sponsor's still layers into a finished MP4 by running ffmpeg as a child process.
 * MakeAsync writes four PNG files to the work folder, builds the argument list, starts the
 * program, drains its output while waiting, and judges success by the exit code. A failed start or
 * a bad exit code gives false, while cancellation kills the process and is thrown on to the
 * caller. The work folder is left for the caller to delete.
 */
using System.Diagnostics;
using System.Globalization;

namespace Server.Sponsors.Demo;

/// <summary>
/// Makes a demo sponsor video with the ffmpeg program: the sponsor's drawn layers over a slowly drifting background,
/// a band of light sweeping across, the name sliding in and its line after it, a short jingle, 720p H.264 with AAC,
/// its index at the front so playback starts before the whole file is read.
/// </summary>
public static class SponsorVideo
{
    /// <summary>
    /// Sets the length of the inputs, the sound and the output; the closing fade follows from it,
    /// starting at 11.2. Twelve seconds hold three whole four-second sweeps of the light.
    /// </summary>
    public const double Seconds = 12;

    /// <summary>Writes <paramref name="output"/>; false (with the reason logged) when ffmpeg is missing or fails.</summary>
    public static async Task<bool> MakeAsync(DemoSponsor sponsor, string output, string workFolder, Action<string> log, CancellationToken cancel)
    {
        Directory.CreateDirectory(workFolder);
        string Layer(string name, byte[] png)
        {
            var path = Path.Combine(workFolder, name);
            File.WriteAllBytes(path, png);
            return path;
        }
        // The filter enlarges this to 1408x792 and crops 1280x720 from it, leaving 128 by 72
        // pixels to drift in: x = 64 + 64 * sin stays within 0 to 128.
        var background = Layer("background.png", SponsorArt.VideoBackground(sponsor));
        var title = Layer("title.png", SponsorArt.VideoTitle(sponsor));
        var line = Layer("line.png", SponsorArt.VideoLine(sponsor));
        // The band is 360 wide and starts at x = -360. At 480 pixels a second it nears 1560 after
        // four seconds, beyond the 1280 edge, so its jump back is not seen.
        var band = Layer("band.png", SponsorArt.LightBand());
        // The invariant culture guarantees a decimal point; a comma would separate filters in the
        // graph below.
        var d = Seconds.ToString(CultureInfo.InvariantCulture);
        var fadeOut = (Seconds - 0.8).ToString(CultureInfo.InvariantCulture);
        // The order of the -i inputs sets the numbers the filter graph uses: 0 background, 1
        // title, 2 line, 3 band, 4 sound. Moving an input means renumbering the graph. The escaped
        // commas belong to expressions and must not end a filter. The tune steps every quarter
        // second through 330, 440, 550, 660 and 770 Hz.
        string[] args =
        [
            "-v", "error", "-nostdin", "-y",
            "-loop", "1", "-framerate", "30", "-t", d, "-i", background,
            "-loop", "1", "-framerate", "30", "-t", d, "-i", title,
            "-loop", "1", "-framerate", "30", "-t", d, "-i", line,
            "-loop", "1", "-framerate", "30", "-t", d, "-i", band,
            "-f", "lavfi", "-i",
            $"aevalsrc=0.16*sin(2*PI*t*(330+110*mod(floor(t*4)\\,5)))*exp(-6*mod(t\\,0.25))+0.06*sin(2*PI*t*165):s=44100:d={d}",
            "-filter_complex",
            "[0:v]scale=1408:792,crop=1280:720:x='64+64*sin(t/2)':y='36+36*cos(t/3)'[bg];" +
            "[bg][3:v]overlay=x='-360+mod(t\\,4)*480':y=0[lit];" +
            "[1:v]format=rgba,fade=in:st=0.2:d=0.8:alpha=1[name];" +
            "[lit][name]overlay=x=0:y='max(0\\,(1-t/1.0)*70)'[named];" +
            "[2:v]format=rgba,fade=in:st=2.5:d=0.8:alpha=1[line];" +
            $"[named][line]overlay=0:0,fade=in:st=0:d=0.4,fade=out:st={fadeOut}:d=0.8,format=yuv420p[v];" +
            $"[4:a]afade=in:st=0:d=0.3,afade=out:st={fadeOut}:d=0.8[a]",
            "-map", "[v]", "-map", "[a]",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "24", "-r", "30", "-g", "60",
            "-c:a", "aac", "-b:a", "96k", "-movflags", "+faststart", "-t", d,
            output,
        ];
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Passed one by one, so paths with spaces need no quoting.
        foreach (var a in args)
            info.ArgumentList.Add(a);
        Process? process;
        try
        {
            process = Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            log($"sponsors: the demo videos need the ffmpeg program: {e.Message}");
            return false;
        }
        if (process is null)
            return false;
        using (process)
        {
            // Both streams are read while ffmpeg runs; a full pipe would block it and the wait
            // would not end.
            var errors = process.StandardError.ReadToEndAsync(cancel);
            _ = process.StandardOutput.ReadToEndAsync(cancel);
            try
            {
                await process.WaitForExitAsync(cancel);
            }
            catch (OperationCanceledException)
            {
                // The process is killed before the delete because it may still be writing the
                // file.
                process.Kill(entireProcessTree: true);
                File.Delete(output);
                throw;
            }
            if (process.ExitCode == 0)
                return true;
            // The first error line is enough for the log; if there is none, the exit code stands
            // in.
            var reason = (await errors).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? $"exit code {process.ExitCode}";
            log($"sponsors: ffmpeg could not make {Path.GetFileName(output)}: {reason}");
            File.Delete(output);
            return false;
        }
    }
}
