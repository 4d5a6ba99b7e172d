namespace Toolkit.Logging;

/// <summary>One numbered line of the log.</summary>
public readonly record struct LogLine(long Number, string Text);

/// <summary>
/// The application's one log: plain text lines numbered from 1, kept in memory so the
/// automation endpoint can fetch what is new since a number it already has, and echoed to
/// stderr or wherever <see cref="Echo"/> says. Safe to write from any thread (network callbacks log from pool threads).
/// </summary>
public sealed class Log
{
    /// <summary>Lines kept in memory; older ones are dropped so a long run cannot grow without bound.</summary>
    public const int DefaultCapacity = 10_000;

    /// <summary>The process-wide log that the runtime and the client write to unless given another.</summary>
    public static Log Default { get; } = new(echoToStderr: true);

    private readonly object _gate = new();
    private readonly Queue<LogLine> _lines = new();
    private readonly int _capacity;
    private long _last;

    public Log(bool echoToStderr = false, int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _capacity = capacity;
        Echo = echoToStderr ? Console.Error : null;
    }

    /// <summary>Where each line is also written as it comes (a log file, the terminal), or nowhere; a writer set
    /// here must take lines from several threads.</summary>
    public TextWriter? Echo { get; set; }

    /// <summary>Number of the last line written; 0 before the first.</summary>
    public long LastNumber
    {
        get { lock (_gate) return _last; }
    }

    /// <summary>Appends one line and returns its number.</summary>
    public long Write(string text)
    {
        LogLine line;
        lock (_gate)
        {
            line = new LogLine(++_last, text);
            _lines.Enqueue(line);
            if (_lines.Count > _capacity)
                _lines.Dequeue();
        }
        Echo?.WriteLine(text);
        return line.Number;
    }

    /// <summary>Lines numbered above <paramref name="number"/>, oldest first (only those still kept).</summary>
    public IReadOnlyList<LogLine> Since(long number)
    {
        lock (_gate)
            return _lines.Where(l => l.Number > number).ToArray();
    }
}
