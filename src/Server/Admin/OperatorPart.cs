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

    public static void Attach(ServerParts parts, AccountsPart accounts, ProgrammePart programme, HomePart home, SponsorsPart sponsors)
    {
        var token = OperatorToken.Create(parts.DataFolder);
        var audit = new AuditLog(parts.DataFolder, parts.Time);
        OperatorGuard.Apply(parts.Admin, token, audit, parts.Log);
        AdminEndpoints.Map(parts.Admin, parts.Connections, parts.Audience, accounts.Sessions, accounts.Service, programme.Status);
        var console = new ConsoleContext(programme, home, sponsors, accounts.Sessions, parts.Connections, audit,
            new ConsoleSessions(token, parts.Time, parts.Log), new AnswerRate(), new PendingImports(parts.Time), parts.Time);
        ConsolePart.Attach(parts.Admin, console);
    }
}
