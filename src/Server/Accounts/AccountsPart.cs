using Server.Hosting;
using Server.Mail;
using Server.Programme;

namespace Server.Accounts;

/// <summary>Accounts as one part of the server: their tables, the service (registration, logins, recovery) and its
/// password hashing, the logins held on connections, and their events, put together over what the server hands its
/// parts.</summary>
public sealed class AccountsPart : IDisposable
{
    private AccountsPart(IAccountStore store, AccountService service, AccountEvents events, SessionRegistry sessions)
    {
        Store = store;
        Service = service;
        Events = events;
        Sessions = sessions;
    }

    public IAccountStore Store { get; }
    public AccountService Service { get; }
    public AccountEvents Events { get; }
    public SessionRegistry Sessions { get; }

    /// <param name="lineUp">The programme's line-up, which the login reply carries.</param>
    public static AccountsPart Attach(ServerParts parts, AccountOptions options, IMailSender mail, ProgrammeSource lineUp)
    {
        var store = parts.Stores.Accounts;
        var verified = new CredentialCache(store.CredentialProofs, CredentialKey.LoadOrCreate(parts.DataFolder), options.VerifiedCredentialLifetime);
        var service = new AccountService(store, mail, parts.Time, options, verified, parts.Stores.Leaderboard(parts.Log));
        parts.Log($"password hashing: {service.Hashing.Workers} at once, {service.Hashing.QueueLimit} waiting at most, {service.HashCost.TotalMilliseconds:0} ms a hash");
        var events = new AccountEvents(service, parts.Sessions, lineUp, parts.Time, parts.Log);
        events.MapTo(parts.Events);
        parts.Connections.Closed(events.Disconnected);
        // A client that was logged in answers with its credentials at once, and is back in the programme before its next answer.
        parts.Connections.Opened(peer => peer.Emit(Protocol.ToClient.checkonline, new System.Text.Json.Nodes.JsonObject()));
        return new AccountsPart(store, service, events, parts.Sessions);
    }

    public void Dispose() => Service.Dispose();
}
