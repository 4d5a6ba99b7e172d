namespace Server.Bench;

/// <summary>The machine's load average over the last minute, printed beside each figure: other work on the machine
/// shows in every latency.</summary>
internal static class LoadAverage
{
    public static string Now => File.ReadAllText("/proc/loadavg").Split(' ')[0];
}
