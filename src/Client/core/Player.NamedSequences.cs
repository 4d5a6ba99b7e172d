using Toolkit.Sequences;

namespace Client.Core;

// Sequences are started by name, as the toolkit starts them, so that the controller can name the ones that other
// subsystems write before those exist. A name on the list below is such a sequence still to come, and starting it
// is one log line; any other name that leads to no sequence method is a missing name.
public partial class Player
{
    public static readonly IReadOnlySet<string> SequencesToCome = new HashSet<string>(StringComparer.Ordinal)
    {
    };

    private void StartNamedSequence(string name, params object?[] args)
    {
        if (CreateNamedSequence(name, args) is { } handle)
            StartSequence(handle);
    }

    private SequenceHandle? CreateNamedSequence(string name, params object?[] args)
    {
        try
        {
            return CreateSequence(name, args);
        }
        catch (MissingMethodException)
        {
            if (SequencesToCome.Contains(name))
                _log.Write($"{name}: not available yet");
            else
                ReportMissing($"no sequence {name} taking {args.Length} argument(s)");
            return null;
        }
    }

    /// <summary>A name the code uses leads nowhere: one log line, which also fails a test that checks names strictly.</summary>
    private void ReportMissing(string line)
    {
        if (Manager is { } manager)
            manager.Names.Report(line);
        else
            _log.Write(line);
    }
}
