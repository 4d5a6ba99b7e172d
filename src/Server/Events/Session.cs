using System.Collections.Concurrent;
using Server.Accounts;

namespace Server.Events;

public sealed record Session(string ConnectionId, string User, Role Role, DateTimeOffset Seen);

/// <summary>Which account each connection is logged in as. A connection holds at most one login.</summary>
public sealed class SessionRegistry
{
    private readonly ConcurrentDictionary<string, Session> _byConnection = new();
    private readonly object _contestantGate = new();

    public Session? Of(string connectionId) => _byConnection.TryGetValue(connectionId, out var s) ? s : null;

    public bool IsLoggedInAs(string connectionId, string user) => Of(connectionId)?.User == user;

    public void Start(string connectionId, Account account, DateTimeOffset now) =>
        _byConnection[connectionId] = new Session(connectionId, account.User, account.Role, now);

    /// <summary>A contestant answers for a team, so only one connection may hold a contestant's login.
    /// False when another connection already does.</summary>
    public bool TryStartContestant(string connectionId, Account account, DateTimeOffset now)
    {
        lock (_contestantGate)
        {
            if (_byConnection.Values.Any(s => s.User == account.User && s.ConnectionId != connectionId))
                return false;
            Start(connectionId, account, now);
            return true;
        }
    }

    /// <summary>A contestant who comes back on a new connection (after a network loss) takes the login over from
    /// the old one, which is usually already dead but not yet timed out.</summary>
    public void TakeOverContestant(string connectionId, Account account, DateTimeOffset now)
    {
        lock (_contestantGate)
        {
            foreach (var stale in _byConnection.Values.Where(s => s.User == account.User && s.ConnectionId != connectionId))
                _byConnection.TryRemove(stale.ConnectionId, out _);
            Start(connectionId, account, now);
        }
    }

    public void Seen(string connectionId, DateTimeOffset now)
    {
        if (Of(connectionId) is { } session)
            _byConnection.TryUpdate(connectionId, session with { Seen = now }, session);
    }

    public void End(string connectionId) => _byConnection.TryRemove(connectionId, out _);

    public IReadOnlyList<Session> All => _byConnection.Values.ToList();
}
