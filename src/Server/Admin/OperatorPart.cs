using Server.Accounts;
using Server.Console;
using Server.Home;
using Server.Hosting;
using Server.Programme;
using Server.Sponsors;

namespace Server.Admin;

/// <summary>The operator's side of the server: its token and the guard in front of every operator route (the ones
/// other parts add included), the audit log of every change, the status and the presence check, and the console
/// that drives the same parts from a browser.</summary>
public static class OperatorPart
{
    /// <summary>What the operator app needs registered before it is built.</summary>
    public static void AddServices(IServiceCollection services) => ConsolePart.AddServices(services);

    /// <param name="tokenFile">The token shared by the nodes of a cluster, kept in a file of the operator's; null for
    /// a fresh one at every start.</param>
    /// <param name="nodes">The nodes in the status.</param>
    public static void Attach(ServerParts parts, AccountsPart accounts, ProgrammePart programme, HomePart home, SponsorsPart sponsors,
        string? tokenFile, NodeStatus nodes)
    {
        var token = tokenFile is null ? OperatorToken.Create(parts.DataFolder) : OperatorToken.Given(parts.DataFolder, tokenFile);
        var audit = new AuditLog(parts.DataFolder, parts.Time);
        OperatorGuard.Apply(parts.Admin, token, audit, parts.Log);
        AdminEndpoints.Map(parts.Admin, parts.Connections, parts.Audience, accounts.Sessions, accounts.Service, programme.Status, nodes);
        var console = new ConsoleContext(programme, home, sponsors, accounts.Sessions, parts.Connections, audit,
            new ConsoleSessions(token, parts.Time, parts.Log), new AnswerRate(), new PendingImports(parts.Time), nodes, parts.Time);
        ConsolePart.Attach(parts.Admin, console);
    }
}
