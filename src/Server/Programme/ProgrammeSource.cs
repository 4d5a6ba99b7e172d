using Server.Programme.Director;

namespace Server.Programme;

/// <summary>The current programme: the file of the current format, re-read when the operator edits it. The director
/// switches the format when it schedules a programme and writes the match records as they are played.</summary>
public sealed class ProgrammeSource(string dataFolder, string format, Action<string> log) : IProgrammeRecords
{
    private readonly object _gate = new();
    private ProgrammeFile? _cached;
    private DateTime _stamp;
    private string _format = format;

    public string Format
    {
        get
        {
            lock (_gate)
                return _format;
        }
    }

    public ProgrammeFile Current
    {
        get
        {
            lock (_gate)
            {
                var path = ProgrammeFile.PathFor(dataFolder, _format);
                var stamp = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
                if (_cached is not null && stamp == _stamp)
                    return _cached;
                _stamp = stamp;
                _cached = Read(path, _format);
                return _cached;
            }
        }
    }

    public void Update(string format, Func<ProgrammeFile, ProgrammeFile> change)
    {
        lock (_gate)
        {
            var path = ProgrammeFile.PathFor(dataFolder, format);
            var changed = change(Read(path, format)) with { Format = format };
            changed.Save(path);
            _format = format;
            _cached = changed;
            _stamp = File.GetLastWriteTimeUtc(path);
        }
    }

    private ProgrammeFile Read(string path, string format)
    {
        if (!File.Exists(path))
            return new ProgrammeFile { Format = format };
        try
        {
            return ProgrammeFile.Load(path) with { Format = format };
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidDataException)
        {
            // A half-edited file must not stop logins: answer with an empty programme and say why.
            log($"programme file {path} unreadable: {e.Message}");
            return new ProgrammeFile { Format = format };
        }
    }
}
