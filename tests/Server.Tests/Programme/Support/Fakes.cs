using Server.Programme;
using Server.Programme.Director;
using Server.Programme.Questions;

namespace Server.Tests.Programme.Support;

/// <summary>
/// Time stands still until a test sets Now. Only the UTC time is replaced; timers and timestamps
/// taken from this provider would still run on the system's clock.
/// </summary>
public sealed class SimClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>A bank of numbered questions: category c holds <c>perCategory</c> questions, each worth 100 x c points,
/// whose right answer is 1 + id % 4.</summary>
public sealed class MemoryQuestions(int perCategory = 12) : IQuestionSource
{
    public List<Question> All { get; } = [.. Enumerable.Range(0, 8 * perCategory).Select(i =>
        new Question(i + 1, i / perCategory + 1, $"سؤال \"{i + 1}\"\nسطر ثان", ["أ", "ب", "ج", "د"], 1 + (i + 1) % 4, 100 * (i / perCategory + 1)))];

    public int[] Left(IReadOnlyCollection<int> used)
    {
        var left = new int[8];
        foreach (var q in All.Where(q => !used.Contains(q.Id)))
            left[q.Category - 1]++;
        return left;
    }

    /// <summary>Per category the lowest id left: the tests know which question comes.</summary>
    public QuestionDraw Draw(IReadOnlyCollection<int> used, Random random) =>
        new(Left(used), [.. Enumerable.Range(1, 8).Select(c => All.FirstOrDefault(q => q.Category == c && !used.Contains(q.Id)))]);

    public Question? Find(int id) => All.FirstOrDefault(q => q.Id == id);
}

/// <summary>Keeps the run and the answers in memory; answers commit when <see cref="Flush"/> runs (or at once).</summary>
public sealed class MemoryStore(bool commitAtOnce = true) : IProgrammeStore
{
    private readonly List<(StoredAnswer Answer, Action<double?> Committed)> _pending = [];
    private string? _saved;

    public List<StoredAnswer> Committed { get; } = [];
    public Dictionary<string, double> Scores { get; } = [];
    public int Saves { get; private set; }

    public ProgrammeRun? LoadRun() => _saved is null ? null : System.Text.Json.JsonSerializer.Deserialize<ProgrammeRun>(_saved);

    /// <summary>The newest hold of the lease, as a node that took it would have raised it.</summary>
    public long NewestHold { get; set; }

    public bool SaveRun(ProgrammeRun run, long? fence = null)
    {
        if (fence is { } hold && hold != NewestHold)
            return false;
        _saved = System.Text.Json.JsonSerializer.Serialize(run);
        Saves++;
        return true;
    }

    public void Corrupt() => _saved = "{ not json";

    public void Append(StoredAnswer answer, Action<double?> committed)
    {
        _pending.Add((answer, committed));
        if (commitAtOnce)
            Flush();
    }

    public int Pending => _pending.Count;

    public void Flush()
    {
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var (answer, committed) in batch)
        {
            Committed.Add(answer);
            double? total = null;
            if (!answer.Contestant)
                total = Scores[answer.User] = Scores.GetValueOrDefault(answer.User) + answer.Points;
            committed(total);
        }
    }

    public IReadOnlyList<StoredAnswer> Answers(long run, string question) =>
        Committed.Where(a => a.Run == run && a.Question == question).ToArray();
}

/// <summary>
/// Holds one file for each of the three formats, with 16, 8 and 6 contestants numbered from 1.
/// </summary>
public sealed class MemoryRecords : IProgrammeRecords
{
    public Dictionary<string, ProgrammeFile> Files { get; } = new()
    {
        [ProgrammeFile.Team] = new ProgrammeFile { Format = ProgrammeFile.Team, Contestants = Named(16) },
        [ProgrammeFile.Eight] = new ProgrammeFile { Format = ProgrammeFile.Eight, Contestants = Named(8) },
        [ProgrammeFile.Six] = new ProgrammeFile { Format = ProgrammeFile.Six, Contestants = Named(6) },
    };

    /// <summary>
    /// Replaces the file with what the change returns. The format must be one of those present, as
    /// the lookup throws on an unknown key.
    /// </summary>
    public void Update(string format, Func<ProgrammeFile, ProgrammeFile> change) => Files[format] = change(Files[format]);

    private static ProgrammeContestant[] Named(int count) =>
        [.. Enumerable.Range(1, count).Select(k => new ProgrammeContestant(k, "متسابق " + k, k))];
}

public sealed class FakeParticipants : IParticipants
{
    /// <summary>Contestants logged in.</summary>
    public HashSet<string> Online { get; } = [];

    /// <summary>Viewers logged in.</summary>
    public HashSet<string> Viewers { get; } = [];

    public bool IsOnline(string user) => Online.Contains(user);

    public IReadOnlyCollection<string>? ViewersNow() => [.. Viewers];

    public bool HasSession(string user) => Online.Contains(user) || Viewers.Contains(user);

    /// <summary>Whether the viewers other servers await have all answered or left.</summary>
    public bool ElsewhereDone { get; set; } = true;

    public bool ElsewhereAllIn(string question) => ElsewhereDone;
}
