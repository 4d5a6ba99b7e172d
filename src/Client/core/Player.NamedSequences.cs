using Toolkit.Sequences;

namespace Client.Core;

// Sequences are started by name, as the toolkit starts them; a name that leads to no sequence method is a missing
// name.
public partial class Player
{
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
