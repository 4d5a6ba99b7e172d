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

    private Display(string screen)
    {
        var current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current))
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
            if (xvfb.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}"))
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
