using System.Diagnostics;

namespace EndToEnd.Tests.Harness;

/// <summary>The X display window tests run on: $DISPLAY when set, otherwise a private Xvfb ended on dispose.</summary>
public sealed class Display : IDisposable
{
    private readonly Process? _xvfb;

    public Display() : this("1280x1024")
    {
    }

    /// <param name="screen">Size of a private Xvfb's screen, e.g. "1280x2048".</param>
    public static Display WithScreen(string screen) => new(screen);

    /// <summary>A private Xvfb even where $DISPLAY is set.</summary>
    public static Display Private() => new("1280x1024", usePresent: false);

    private Display(string screen, bool usePresent = true)
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (usePresent && !string.IsNullOrEmpty(current))
        {
            Name = current;
            return;
        }
        for (int n = 150; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
                continue;
            var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", screen + "x24", "-nolisten", "tcp" })
                info.ArgumentList.Add(a);
            var xvfb = Process.Start(info)!;
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.OutputDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            xvfb.BeginOutputReadLine();
            var until = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !xvfb.HasExited && until.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(20);
            // Two runs may start on the same number at once: the socket is there for both, but the lock file names
            // the one that won. The other's Xvfb is about to end, and a test on it would lose its display as soon
            // as the winner's test ends.
            if (xvfb.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}") || LockHolder(n) != xvfb.Id)
            {
                if (!xvfb.HasExited)
                    xvfb.Kill();
                xvfb.Dispose();
                continue; // another run took this number meanwhile
            }
            _xvfb = xvfb;
            Name = $":{n}";
            return;
        }
        throw new InvalidOperationException("no free X display number for Xvfb");
    }

    public string Name { get; } = "";

    /// <summary>The process that holds display <paramref name="n"/>, from the lock file every X server writes its id into.</summary>
    private static int? LockHolder(int n)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) ? pid : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        if (_xvfb == null)
            return;
        try
        {
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        finally
        {
            _xvfb.Dispose();
        }
    }
}
