using System.Globalization;

namespace Server.Admin;

/// <summary>One change the operator made, from the console or the API, and how it went.</summary>
/// <param name="From">"console" or "api".</param>
public sealed record AuditEntry(DateTimeOffset At, string From, string What, string Result);

/// <summary>Every change made on the operator listener: appended, one line each, to <see cref="FileName"/> in the data
/// folder, and the last <see cref="Kept"/> held for the console to show. Nothing secret goes in: no token, no body,
/// only what was asked and the answer.</summary>
public sealed class AuditLog(string dataFolder, TimeProvider time)
{
    public const string FileName = "audit.log";
    public const int Kept = 200;
    private const int MaxText = 300;

    private readonly LinkedList<AuditEntry> _last = new();
    private readonly string _path = Path.Combine(dataFolder, FileName);

    public void Write(string from, string what, string result)
    {
        var entry = new AuditEntry(time.GetUtcNow(), from, Short(what), Short(result));
        var line = $"{entry.At.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture)}\t{entry.From}\t{entry.What}\t{entry.Result}\n";
        lock (_last)
        {
            _last.AddFirst(entry);
            if (_last.Count > Kept)
                _last.RemoveLast();
            try
            {
                File.AppendAllText(_path, line);
            }
            catch (IOException)
            {
                // The entry is still shown; a full disk must not turn an operator's change into a failure.
            }
        }
    }

    /// <summary>The newest first.</summary>
    public IReadOnlyList<AuditEntry> Last(int count)
    {
        lock (_last)
            return [.. _last.Take(count)];
    }

    private static string Short(string text)
    {
        // One line each: no control character of a message or a file name breaks it.
        var clean = string.Concat(text.Select(c => char.IsControl(c) ? ' ' : c));
        return clean.Length <= MaxText ? clean : clean[..MaxText] + "...";
    }
}
