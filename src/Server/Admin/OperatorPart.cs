using Server.Accounts;
using Server.Hosting;
using Server.Programme;

namespace Server.Admin;

/// <summary>The operator API as one part of the server: its token and the guard in front of every operator route (the
/// ones other parts add included), the status and the presence check.</summary>
public static class OperatorPart
{
    public static void Attach(ServerParts parts, AccountsPart accounts, ProgrammePart programme)
    {
        OperatorGuard.Apply(parts.Admin, OperatorToken.Create(parts.DataFolder), parts.Log);
        AdminEndpoints.Map(parts.Admin, parts.Connections, parts.Audience, accounts.Sessions, accounts.Service, programme.Status);
    }
}
