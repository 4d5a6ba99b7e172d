using System.Diagnostics;

namespace Server.Bench;

/// <summary>The director part of another build's own bench: its data folder has to be in the schema of that build's
/// stores, which only its own preparation makes. Its lines are passed through; the result is its figures' line.</summary>
internal static class OldDirectorRun
{
    private const string Figures = "viewers' answers in ";

    public static async Task<string> RunAsync(string oldBuild, BenchSettings settings)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in new[] { Path.Combine(oldBuild, "ServerBench.dll"), "--only", "director", "--answers", settings.Answers.ToString(),
                     "--answer-passes", settings.AnswerPasses.ToString() })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the old bench did not start");
        string? figures = null;
        while (await process.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith("  director", StringComparison.Ordinal))
                System.Console.WriteLine("  old " + line.TrimStart());
            var at = line.IndexOf(Figures, StringComparison.Ordinal);
            if (at >= 0 && line.IndexOf(": ", at, StringComparison.Ordinal) is var colon and > 0)
                figures = line[(colon + 2)..].Trim();
        }
        await process.WaitForExitAsync();
        return figures ?? $"not measured (the old bench exited with {process.ExitCode} and printed no director figures)";
    }
}
