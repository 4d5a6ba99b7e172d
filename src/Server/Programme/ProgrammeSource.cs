namespace Server.Programme;

/// <summary>The current programme: the file of the configured format, re-read when the operator changes it.</summary>
public sealed class ProgrammeSource(string dataFolder, string format, Action<string> log)
{
    private readonly object _gate = new();
    private ProgrammeFile? _cached;
    private DateTime _stamp;

    public string Format { get; } = format;

    public ProgrammeFile Current
    {
        get
        {
            var path = ProgrammeFile.PathFor(dataFolder, Format);
            lock (_gate)
            {
                var stamp = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
                if (_cached is not null && stamp == _stamp)
                    return _cached;
                _stamp = stamp;
                _cached = Read(path);
                return _cached;
            }
        }
    }

    private ProgrammeFile Read(string path)
    {
        if (!File.Exists(path))
            return new ProgrammeFile { Format = Format };
        try
        {
            return ProgrammeFile.Load(path) with { Format = Format };
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or InvalidDataException)
        {
            // A half-edited file must not stop logins: answer with an empty programme and say why.
            log($"programme file {path} unreadable: {e.Message}");
            return new ProgrammeFile { Format = Format };
        }
    }
}
