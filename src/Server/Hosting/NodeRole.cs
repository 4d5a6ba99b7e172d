using Server.Programme.Director;

namespace Server.Hosting;

/// <summary>What a node says of itself in the operator's status beside its connections: whether it directs the
/// programme, the answers to the question on air that it has taken in and acknowledged, and what it refused or
/// ignored of its own connections, by cause. On a node of a cluster the director's lease stands behind it; a server
/// alone always directs.</summary>
public interface INodeRole
{
    bool Directs { get; }
    NodeAnswers Answers { get; }
    IReadOnlyDictionary<string, long> Refused { get; }
}

public readonly record struct NodeAnswers(long Received, long Acknowledged);

/// <summary>This server's role as its director's lease has it (a server alone always holds it), and the answers its
/// own connections brought in.</summary>
public sealed class LeaseRole(IDirectorLease lease, Func<NodeAnswers> answers, ProgrammeCounters counters) : INodeRole
{
    public bool Directs => lease.Held;
    public NodeAnswers Answers => answers();
    public IReadOnlyDictionary<string, long> Refused => counters.All;
}
