using System.Diagnostics;

namespace Client.Desktop.Platform;

/// <summary>
/// What the log says while the server is away: of the failed tries, the first failure, every change of cause, and a
/// line a minute while the cause stays the same, so the log shows that the tries go on; of the sends dropped meanwhile,
/// one line. <see cref="Connected"/> starts over.
/// </summary>
public sealed class OutageLog(Uri server)
{
    /// <summary>While the server stays away, a line that the tries go on, this often.</summary>
    public static readonly TimeSpan StillFailingLine = TimeSpan.FromMinutes(1);

    private int _tries;
    private string? _cause;
    private long _lastLine;
    private bool _dropSaid;

    /// <returns>The line to log for this failure, or null.</returns>
    public string? Failed(string cause, long now)
    {
        _tries++;
        string? line = null;
        if (_tries == 1 || cause != _cause)
            line = $"realtime: cannot reach {server}: {cause}";
        else if (Stopwatch.GetElapsedTime(_lastLine, now) >= StillFailingLine)
            line = $"realtime: still cannot reach {server} after {_tries} tries: {cause}";
        _cause = cause;
        if (line is not null)
            _lastLine = now;
        return line;
    }

    /// <returns>The line for a send dropped while not connected, or null once one has been said.</returns>
    public string? Dropped(string eventName)
    {
        if (_dropSaid)
            return null;
        _dropSaid = true;
        // Sends come every few seconds while the server is away: one line per outage is enough.
        return $"realtime: not connected, \"{eventName}\" dropped (and any other until connected)";
    }

    public void Connected() => (_tries, _cause, _lastLine, _dropSaid) = (0, null, 0, false);
}
