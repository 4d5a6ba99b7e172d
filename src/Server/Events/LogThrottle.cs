namespace Server.Events;

/// <summary>Lines that repeat for one cause (a handler failing the same way, an attacker's refused requests) pass
/// at most once per interval; the next line that passes says how many of that cause were left out.</summary>
public sealed class LogThrottle(Action<string> log, TimeProvider time, TimeSpan interval)
{
    // Causes are named by the code, not by outside input, so they are few; the cap only bounds a mistake.
    private const int MaxCauses = 1024;
    private readonly Dictionary<string, (DateTimeOffset Last, int LeftOut)> _causes = new();
    private readonly object _gate = new();

    public static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(10);

    public void Write(string cause, string line)
    {
        var now = time.GetUtcNow();
        int leftOut;
        lock (_gate)
        {
            if (_causes.TryGetValue(cause, out var seen) && now - seen.Last < interval)
            {
                _causes[cause] = seen with { LeftOut = seen.LeftOut + 1 };
                return;
            }
            if (_causes.Count >= MaxCauses)
                _causes.Clear();
            leftOut = seen.LeftOut;
            _causes[cause] = (now, 0);
        }
        log(leftOut > 0 ? $"{line} ({leftOut} more like this left out)" : line);
    }
}
