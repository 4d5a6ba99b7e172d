using Server.Accounts;
using Server.Admin;
using Server.Events;
using Server.Home;
using Server.Programme;
using Server.Sponsors;

namespace Server.Console;

/// <summary>What the console's pages act on and read: the same parts and domain calls the operator API uses. Its
/// programme commands go through <see cref="ProgrammePart.Control"/>, so that they reach the director wherever it runs.</summary>
public sealed record ConsoleContext(
    ProgrammePart Programme,
    HomePart Home,
    SponsorsPart Sponsors,
    SessionRegistry Sessions,
    IConnections Connections,
    AuditLog Audit,
    ConsoleSessions SignIns,
    AnswerRate Rate,
    PendingImports Imports,
    NodeStatus Nodes,
    TimeProvider Time)
{
    /// <summary>Records a change made from the console; <paramref name="fault"/> null means it was done.</summary>
    public void Audited(string what, string? fault) => Audit.Write("console", what, fault ?? "done");
}
