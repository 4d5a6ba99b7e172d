using Server.Programme.Questions;

namespace Server.Programme.Director;

/// <summary>Who is logged in now, for the early reveal and the contestants asked to send their answer again.</summary>
public interface IParticipants
{
    /// <summary>A contestant is logged in; may lag the registry by a moment.</summary>
    bool IsOnline(string user);

    /// <summary>The user names of the viewers logged in at this moment; null when that cannot be known now.</summary>
    IReadOnlyCollection<string>? ViewersNow();

    /// <summary>Whether any connection holds a login of this user at this moment.</summary>
    bool HasSession(string user);

    /// <summary>Whether every viewer that other servers held when this question went out there has answered or left;
    /// true where there are none.</summary>
    bool ElsewhereAllIn(string question);
}

/// <summary>An answer as it is kept: the server's own timing and points beside what the client claimed.</summary>
/// <param name="Question">The question's id on the wire ("n").</param>
/// <param name="TimeLeft">Seconds left as the server measured them.</param>
/// <param name="ClaimedTime">A contestant's "t" as sent.</param>
/// <param name="ClaimedScore">A viewer's "score" as sent.</param>
public sealed record StoredAnswer(
    long Run,
    string Question,
    int QuestionId,
    string User,
    bool Contestant,
    int Answer,
    float TimeLeft,
    float Points,
    DateTimeOffset Received,
    string? ClaimedTime = null,
    double? ClaimedScore = null,
    int Rc = 0,
    int Oc = 0);

/// <summary>The durable side of the director: its saved state and the answers, each acknowledged only once on disk.</summary>
public interface IProgrammeStore
{
    ProgrammeRun? LoadRun();

    /// <summary>False when <paramref name="fence"/> (see <see cref="IDirectorLease.Fence"/>) is no longer the newest
    /// hold of the lease: nothing is saved.</summary>
    bool SaveRun(ProgrammeRun run, long? fence = null);

    /// <summary>Queues an answer; <paramref name="committed"/> runs once it is durable, with the viewer's new total
    /// score (null for a contestant).</summary>
    void Append(StoredAnswer answer, Action<double?> committed);

    IReadOnlyList<StoredAnswer> Answers(long run, string question);
}

/// <summary>The question bank as the director draws from it.</summary>
public interface IQuestionSource
{
    /// <summary>Questions left per category 1 to 8, leaving out those already asked.</summary>
    int[] Left(IReadOnlyCollection<int> used);

    /// <summary>What a category choice offers: the questions left per category and, for each that has any, one of
    /// them at random.</summary>
    QuestionDraw Draw(IReadOnlyCollection<int> used, Random random);

    Question? Find(int id);
}

/// <param name="Left">Questions left per category 1 to 8.</param>
/// <param name="Candidates">Per category the question it would give, null where none is left.</param>
public sealed record QuestionDraw(int[] Left, Question?[] Candidates);

/// <summary>The programme records that login replies and boards read (format, match, scores, standings).</summary>
public interface IProgrammeRecords
{
    void Update(string format, Func<ProgrammeFile, ProgrammeFile> change);
}

/// <summary>Whether this node directs the programme: runs its phases, takes its commands and saves its run.</summary>
public interface IDirectorLease
{
    bool Held { get; }

    /// <summary>The number of this node's hold of the lease, higher than every hold before it; the store refuses a
    /// save made under a hold that another has followed. Null where no other node can direct.</summary>
    long? Fence => null;
}

public static class DirectorLeases
{
    /// <summary>A server that is the only one over its store always directs.</summary>
    public static IDirectorLease Always { get; } = new AlwaysHeld();

    private sealed class AlwaysHeld : IDirectorLease
    {
        public bool Held => true;
    }
}

/// <summary>The clients' inputs that the directing node decides on: category presses, presence, a login that ended.</summary>
public interface IProgrammeInputs
{
    bool Choose(string user, bool contestant, int category);
    void Present(string user);
    void Leave(string connection, string user);
}
