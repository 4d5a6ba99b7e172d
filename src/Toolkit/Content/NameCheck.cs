namespace Toolkit.Content;

/// <summary>
/// Where a name that code or content uses and that does not exist is reported: an object path, an animation state,
/// a sequence started by name, an event handler, a button's call. The product writes one line and carries on, the
/// call being a no-op; a strict check (tests) also keeps every such line so the test fails naming it.
/// </summary>
public sealed class NameCheck
{
    private readonly Action<string> _write;
    private readonly List<string> _missing = [];

    public NameCheck(Action<string> write, bool strict = false)
    {
        ArgumentNullException.ThrowIfNull(write);
        _write = write;
        Strict = strict;
    }

    public bool Strict { get; }

    /// <summary>What strict checking has collected and not yet thrown.</summary>
    public IReadOnlyList<string> Missing
    {
        get
        {
            lock (_missing)
                return [.. _missing];
        }
    }

    public void Report(string line)
    {
        _write(line);
        if (Strict)
            lock (_missing)
                _missing.Add(line);
    }

    /// <summary>Throws a <see cref="MissingNameException"/> with everything reported since the last call, if anything was.</summary>
    public void ThrowIfAnyMissing()
    {
        string[] lines;
        lock (_missing)
        {
            lines = [.. _missing];
            _missing.Clear();
        }
        if (lines.Length > 0)
            throw new MissingNameException(lines);
    }
}

/// <summary>Code or content named things that do not exist; each line names one.</summary>
public sealed class MissingNameException(IReadOnlyList<string> lines)
    : Exception("names that do not exist:\n  " + string.Join("\n  ", lines))
{
    public IReadOnlyList<string> Lines { get; } = lines;
}
