namespace Server.Sponsors;

/// <summary>
/// Reloads the catalog when "sponsors.json" changes. It looks at that one file's length and time once a second (no
/// inotify watch, no folder below it) and reloads once the file has held still for one look, so an editor's save
/// that comes in several writes is read whole.
/// </summary>
public sealed class SponsorWatcher : IDisposable
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    private readonly SponsorCatalog _catalog;
    private readonly Timer _timer;
    private readonly object _gate = new();
    private (bool, long, DateTime) _read, _seen;

    public SponsorWatcher(SponsorCatalog catalog)
    {
        _catalog = catalog;
        _read = _seen = Look();
        _timer = new Timer(_ => Tick(), null, Interval, Interval);
    }

    private (bool Exists, long Length, DateTime Written) Look()
    {
        var file = new FileInfo(_catalog.ListPath);
        return file.Exists ? (true, file.Length, file.LastWriteTimeUtc) : (false, 0, default);
    }

    private void Tick()
    {
        // A look that outlasts the interval is not overtaken by the next one.
        if (!Monitor.TryEnter(_gate))
            return;
        try
        {
            var now = Look();
            var still = now == _seen;
            _seen = now;
            if (!still || now == _read)
                return;
            _read = now;
            _catalog.Reload(force: false);
        }
        finally
        {
            Monitor.Exit(_gate);
        }
    }

    public void Dispose() => _timer.Dispose();
}
