using System.Collections.Concurrent;
using System.Security.Cryptography;
using Server.Programme.Questions;

namespace Server.Console;

/// <summary>A question file read and checked for its preview, waiting for the operator to store it.</summary>
public sealed record PendingImport(string FileName, IReadOnlyList<Category> Categories, IReadOnlyList<Question> Questions, DateTimeOffset At);

/// <summary>Previewed files by a random id, so that what is stored is exactly what was previewed; one per session is
/// plenty, so only the latest few are kept and an old one is gone.</summary>
public sealed class PendingImports(TimeProvider time)
{
    private const int Kept = 4;
    private static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(30);
    private readonly ConcurrentDictionary<string, PendingImport> _pending = new();

    public string Add(string fileName, IReadOnlyList<Category> categories, IReadOnlyList<Question> questions)
    {
        var now = time.GetUtcNow();
        foreach (var old in _pending.Where(p => now - p.Value.At > Lifetime).OrderBy(p => p.Value.At).Select(p => p.Key)
                     .Concat(_pending.OrderByDescending(p => p.Value.At).Skip(Kept - 1).Select(p => p.Key)).ToArray())
            _pending.TryRemove(old, out _);
        var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        _pending[id] = new PendingImport(fileName, categories, questions, now);
        return id;
    }

    /// <summary>The import, taken out so it is stored once; null when unknown or expired.</summary>
    public PendingImport? Take(string? id) =>
        id is not null && _pending.TryRemove(id, out var import) && time.GetUtcNow() - import.At <= Lifetime ? import : null;
}
