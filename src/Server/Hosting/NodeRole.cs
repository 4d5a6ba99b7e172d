namespace Server.Hosting;

/// <summary>What a node says of itself in the operator's status beside its connections: whether it directs the
/// programme, and the answers to the question on air that it has taken in and acknowledged. On a node of a cluster
/// the director's lease stands behind it; a server alone always directs.</summary>
public interface INodeRole
{
    bool Directs { get; }
    NodeAnswers Answers { get; }
}

public readonly record struct NodeAnswers(long Received, long Acknowledged);

/// <summary>A server that is the only one: it directs, and every answer is its own.</summary>
public sealed class SoleNode(Func<NodeAnswers> answers) : INodeRole
{
    public bool Directs => true;
    public NodeAnswers Answers => answers();
}
